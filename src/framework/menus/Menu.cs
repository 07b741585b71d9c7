using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.MenuManagement;

/// <summary>
/// Base of every interface panel that the <see cref="MenuManager"/> shows on its stack. Main thread.
/// </summary>
public abstract class Menu : Behaviour
{
    /// <summary>Asks the menu manager to show this menu on top of the stack.</summary>
    public virtual void Open() => Manager.OpenMenu(this);

    /// <summary>Asks the menu manager to close the top menu (whichever it is).</summary>
    public virtual void Close() => Manager.CloseMenu(this);

    private static MenuManager Manager =>
        MenuManager.Instance.IsAlive()
            ? MenuManager.Instance
            : throw new VeliskCommonException("Menu: No MenuManager is registered! Make sure the scene holds a MenuManager before opening or closing menus.");
}

/// <summary>
/// A menu type with one live instance, reachable as <see cref="Instance"/>, that tells its
/// subscribers when it opens and closes. T is the deriving menu itself.
/// </summary>
public abstract class Menu<T> : Menu where T : Menu<T>
{
    private static T? _instance;

    static Menu()
    {
        StaticState.RegisterReset(static () => _instance = null);
    }

    /// <summary>Called with the menu after it has been shown and pushed.</summary>
    public event Action<T>? OnOpen;

    /// <summary>Called with the menu after the top menu has been closed and the one below shown.</summary>
    public event Action<T>? OnClose;

    /// <summary>The live menu of this type, or null.</summary>
    public static T? Instance => _instance.IsAlive() ? _instance : null;

    public override void Open()
    {
        base.Open();
        OnOpen?.Invoke((T)this);
    }

    public override void Close()
    {
        base.Close();
        OnClose?.Invoke((T)this);
    }

    /// <summary>Registers this menu, or removes a duplicate's whole object (after the frame's updates).</summary>
    protected override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            Destroy(GameObject);
            return;
        }

        _instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
