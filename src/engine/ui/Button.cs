using System.Reflection;

namespace Tarvex.Engine.UI;

/// <summary>
/// One authored click action: a public method without parameters on a component, called by name.
/// </summary>
[Serializable]
public sealed class UIAction
{
    [Required]
    public Component? target;

    [Required]
    public string method = string.Empty;

    internal MethodInfo? Resolved;

    internal string? Problem;
}

/// <summary>
/// A clickable element. A click (press and release over the button, while it and the groups above
/// are interactable) runs the authored <see cref="clickActions"/> in order, then <see cref="OnClick"/>.
/// Actions are checked when the button is created; a bad one is reported then and skipped at click.
/// The button tints its target graphic (its own graphic if none is set) while pressed or disabled.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public List<UIAction> clickActions = [];

    private bool _pressed;

    /// <summary>Raised after the authored actions on every click.</summary>
    public event Action? OnClick;

    /// <summary>Whether a click would be taken: the button and every group above it are interactable.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                if (!g.interactable)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>Adds an action calling <paramref name="methodName"/> on <paramref name="target"/>; checks it at once.</summary>
    public void AddClickAction(Component target, string methodName)
    {
        var action = new UIAction { target = target, method = methodName };
        clickActions.Add(action);
        Validate(action, report: true);
    }

    protected internal override void Awake()
    {
        foreach (var a in clickActions)
        {
            Validate(a, report: true);
        }
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    protected internal override void Update() => ApplyTint();

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            Click();
        }
    }

    /// <summary>Runs the click as if the player had clicked (no interactable check).</summary>
    internal void Click()
    {
        for (int i = 0; i < clickActions.Count; i++)
        {
            var a = clickActions[i];
            if (a.Resolved is null && a.Problem is null)
            {
                Validate(a, report: true);
            }

            if (a.Resolved is null || !a.target.IsAlive())
            {
                if (a.Resolved is not null)
                {
                    Log.Error($"Button '{Name}': click action {i} has lost its target (it was destroyed); '{a.method}' not called.");
                }

                continue;
            }

            try
            {
                a.Resolved.Invoke(a.target, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineRuntime.Current.ReportException(ex.InnerException, $"Button '{Name}' click action {a.target.GetType().Name}.{a.method}");
            }
        }

        try
        {
            OnClick?.Invoke();
        }
        catch (Exception ex)
        {
            EngineRuntime.Current.ReportException(ex, $"Button '{Name}' OnClick");
        }
    }

    private void Validate(UIAction a, bool report)
    {
        a.Resolved = null;
        a.Problem = null;
        if (!a.target.IsAlive())
        {
            a.Problem = $"Button '{Name}': a click action has no target component (method '{a.method}').";
        }
        else if (string.IsNullOrWhiteSpace(a.method))
        {
            a.Problem = $"Button '{Name}': the click action on {a.target.GetType().Name} names no method.";
        }
        else
        {
            var m = a.target.GetType().GetMethod(a.method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m is null)
            {
                a.Problem = $"Button '{Name}': {a.target.GetType().Name} has no public method '{a.method}' without parameters for the click action.";
            }
            else
            {
                a.Resolved = m;
            }
        }

        if (report && a.Problem is not null)
        {
            Log.Error(a.Problem);
        }
    }

    private void ApplyTint()
    {
        var g = targetGraphic.IsAlive() ? targetGraphic : GetComponent<Graphic>();
        if (g is null)
        {
            return;
        }

        g.Tint = !IsInteractable() ? disabledColor : _pressed ? pressedColor : normalColor;
    }
}
