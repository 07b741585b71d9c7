using System.Collections;
using Tarvex.Common.Input;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Fsm;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Game;

/// <summary>
/// Shows the start panel and starts the level at the first release of the pointer, or as soon as a
/// press turns into a drag (the drag steers on: it is not thrown away), or when a steering key, Space
/// or Enter goes down, or the stick is pushed (so a player on keys or a gamepad starts, and steers on,
/// without the mouse).
/// </summary>
public sealed class LevelStarterState : StateComponent
{
    /// <summary>Inches a press has to move on the start panel to count as a drag that starts the ride.</summary>
    public float dragToStart = 0.05f;

    // Whether this state's open of the panel still stands: set when it opens it, cleared when it closes it.
    private bool _menuOpen;
    private SinglePointerDragHandlerView? _view;

    protected override IEnumerator OnEnter()
    {
        yield return base.OnEnter();
        Menu<LevelStarterMenu>.Instance!.Open();
        _menuOpen = true;
        _view = FindDragView();
    }

    // The level's own drag panel, beside this state in the level.
    private SinglePointerDragHandlerView? FindDragView() => Transform.Root.GameObject.GetComponentInChildren<SinglePointerDragHandlerView>();

    // Runs only while current: the transition's first step exits this state at once, so one
    // release starts one transition.
    protected override void Update()
    {
        bool dragging = _view.IsAlive() && _view.FollowedPointerId != SinglePointerInputHandlerView.NullPointerID
            && MathF.Abs(_view.CurrentDrag.X) >= dragToStart;
        if (!Input.GetMouseButtonUp(0) && !dragging && !StartKeyDown())
        {
            return;
        }

        EventBus<LevelStartEvent>.Emit(this, default);
        StartCoroutine(StateMachine!.TransitionToNextState());
    }

    private static bool StartKeyDown() =>
        Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)
        || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.D) || Input.GetKeyDown(KeyCode.A)
        || Input.GetGamepadAxis(GamepadAxes.LeftX) != 0f;

    protected override IEnumerator OnExit()
    {
        CloseMenu();
        yield return base.OnExit();
    }

    // A level replaced behind its start panel (another level asked for) never exits this state: its
    // open is taken back here, or the panel would stay stacked under the new level's own open and
    // keep covering the screen after the new level's tap. Only the start panel on top is
    // closed: a close pops the top entry, whichever menu it is.
    protected override void OnDestroy()
    {
        var menu = Menu<LevelStarterMenu>.Instance;
        var manager = MenuManager.Instance;
        if (_menuOpen && menu.IsAlive() && manager.IsAlive() && ReferenceEquals(manager.MenuStack.FirstOrDefault(), menu))
        {
            CloseMenu();
        }
    }

    private void CloseMenu()
    {
        if (!_menuOpen)
        {
            return;
        }

        _menuOpen = false;
        Menu<LevelStarterMenu>.Instance!.Close();
    }
}
