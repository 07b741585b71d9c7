using System.Numerics;
using Tarvex.Engine.Rendering;

namespace Tarvex.Engine.UI;

/// <summary>
/// The user-interface layer: lays out the canvases, hit-tests pointers against their elements and
/// routes each pointer's press, drag and release to handlers, and draws the canvases. The input
/// system hands it pointer events in the input phase, before Update. Owned by the runtime.
///
/// Routing: a press hits the topmost element with <see cref="Graphic.raycastTarget"/> that is
/// active, enabled and not under a group that stops raycasts; the press, the release and the click
/// go to the first object at or above it with a handler for them, the drag to the first with a drag
/// handler. Later moves and the release go to those same objects, wherever the pointer is, as long
/// as they are still active and enabled. Handlers on inactive or disabled components get nothing.
/// </summary>
public sealed class UISystem : EngineSystem
{
    // Made with the system (the static constructor runs before the first one is created), not at the first press.
    private static readonly Action<IPointerDownHandler, PointerEventData> s_onPointerDown;
    private static readonly Action<IBeginDragHandler, PointerEventData> s_onBeginDrag;
    private static readonly Action<IDragHandler, PointerEventData> s_onDrag;
    private static readonly Action<IPointerUpHandler, PointerEventData> s_onPointerUp;
    private static readonly Action<IPointerClickHandler, PointerEventData> s_onPointerClick;
    private static readonly Action<IEndDragHandler, PointerEventData> s_onEndDrag;

    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<DrawItem> _items = [];
    private readonly List<PointerEventData> _pointers = [];
    private byte[] _line = new byte[256];

    static UISystem()
    {
        s_onPointerDown = static (h, d) => h.OnPointerDown(d);
        s_onBeginDrag = static (h, d) => h.OnBeginDrag(d);
        s_onDrag = static (h, d) => h.OnDrag(d);
        s_onPointerUp = static (h, d) => h.OnPointerUp(d);
        s_onPointerClick = static (h, d) => h.OnPointerClick(d);
        s_onEndDrag = static (h, d) => h.OnEndDrag(d);
    }

    /// <summary>Pixels a pressed pointer must move from its press point before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // ---- layout ----

    /// <summary>Computes every element's screen rectangle and group state; hit tests and drawing use the result.</summary>
    public void Layout()
    {
        _items.Clear();
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c))
            {
                continue;
            }

            // Insertion keeps equal orders in registration order, without allocating.
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].sortingOrder > c.sortingOrder)
            {
                at--;
            }

            _sorted.Insert(at, c);
        }

        int w = Screen.Width, h = Screen.Height;
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            float scale = canvas.ScaleFactorFor(w, h);
            var root = new Rect(0f, 0f, w / scale, h / scale);
            LayoutNode(canvas.Transform, root, new Vector2(scale), Vector2.Zero, 1f, true, isCanvasRoot: true);
        }

    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            var other = t.GetComponent<Canvas>();
            if (other is not null && other.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Lays out one element and its subtree. Canvas units map to pixels by <paramref name="scale"/>
    /// and <paramref name="offset"/>; an element's own scale (its transform's x and y) grows or
    /// shrinks it and everything below it about its pivot.
    /// </summary>
    private void LayoutNode(Transform t, Rect parent, Vector2 scale, Vector2 offset, float alpha, bool blocks, bool isCanvasRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        var rt = go.GetComponent<RectTransform>();
        var rect = isCanvasRoot || rt is null ? parent : rt.GetRect(parent);
        var own = t.LocalScale;
        if (!isCanvasRoot && (own.X != 1f || own.Y != 1f))
        {
            var k = new Vector2(own.X, own.Y);
            var pivotAt = rect.Min + ((rt is null ? new Vector2(0.5f) : rt.pivot) * rect.Size);
            offset += scale * (Vector2.One - k) * pivotAt;
            scale *= k;
        }

        var p0 = offset + (scale * rect.Min);
        var p1 = offset + (scale * rect.Max);
        var screen = Rect.FromMinMax(Vector2.Min(p0, p1), Vector2.Max(p0, p1));
        if (rt is not null)
        {
            rt.ScreenRect = screen;
        }

        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            float a = MathEx.Clamp01(group.alpha);
            alpha = group.ignoreParentGroups ? a : alpha * a;
            blocks = (group.ignoreParentGroups || blocks) && group.blocksRaycasts;
        }

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && !g.IsDestroyed)
            {
                g.GroupAlpha = alpha;
                g.ScreenRect = screen;
                g.CanvasScale = MathF.Abs(scale.Y);
                if (g.IsActiveAndEnabled)
                {
                    _items.Add(new DrawItem(g, blocks && g.raycastTarget));
                    g.AfterLayout();
                }
            }
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            LayoutNode(children[i], rect, scale, offset, alpha, blocks, isCanvasRoot: false);
        }
    }

    /// <summary>The topmost element that takes pointer events at a screen position (pixels from the bottom-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPosition)
    {
        Layout();
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Raycastable && item.Graphic.IsActiveAndEnabled && item.Graphic.ScreenRect.Contains(screenPosition))
            {
                return item.Graphic;
            }
        }

        return null;
    }

    // ---- pointer routing ----

    internal void OnPointerDown(int pointerId, Vector2 position)
    {
        var e = Pointer(pointerId);
        var hit = Raycast(position)?.GameObject;
        e.Position = position;
        e.PressPosition = position;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.IsPressed = true;
        e.PointerCurrentRaycast = hit;
        e.PointerPress = hit is null ? null : FindPressTarget(hit);
        e.PointerDrag = hit is null ? null : FindHandler<IDragHandler>(hit);
        e.ClickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
        if (e.PointerPress is not null)
        {
            Execute<IPointerDownHandler>(e.PointerPress, e, s_onPointerDown, "OnPointerDown");
        }
    }

    internal void OnPointerMove(int pointerId, Vector2 position)
    {
        var e = Find(pointerId);
        if (e is null || !e.IsPressed)
        {
            return;
        }

        e.Delta = position - e.Position;
        e.Position = position;
        if (!e.PointerDrag.IsAlive())
        {
            return;
        }

        if (!e.Dragging && Vector2.Distance(position, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            Execute<IBeginDragHandler>(e.PointerDrag, e, s_onBeginDrag, "OnBeginDrag");
        }

        if (e.Dragging && e.Delta != Vector2.Zero && e.PointerDrag.IsAlive())
        {
            Execute<IDragHandler>(e.PointerDrag, e, s_onDrag, "OnDrag");
        }
    }

    internal void OnPointerUp(int pointerId, Vector2 position)
    {
        var e = Find(pointerId);
        if (e is null || !e.IsPressed)
        {
            return;
        }

        e.Delta = position - e.Position;
        e.Position = position;
        e.IsPressed = false;
        var hit = Raycast(position)?.GameObject;
        e.PointerCurrentRaycast = hit;
        if (e.PointerPress.IsAlive())
        {
            Execute<IPointerUpHandler>(e.PointerPress, e, s_onPointerUp, "OnPointerUp");
        }

        if (e.ClickTarget.IsAlive() && hit is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), e.ClickTarget))
        {
            Execute<IPointerClickHandler>(e.ClickTarget, e, s_onPointerClick, "OnPointerClick");
        }

        if (e.Dragging && e.PointerDrag.IsAlive())
        {
            Execute<IEndDragHandler>(e.PointerDrag, e, s_onEndDrag, "OnEndDrag");
        }

        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.ClickTarget = null;
    }

    /// <summary>The first object at or above <paramref name="start"/> with an active, enabled handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            if (HasActive<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private static GameObject? FindPressTarget(GameObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (HasActive<IPointerDownHandler>(go) || HasActive<IPointerUpHandler>(go) || HasActive<IPointerClickHandler>(go))
            {
                return go;
            }
        }

        return null;
    }

    private static bool HasActive<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static void Execute<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call, string what) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    EngineRuntime.Current.ReportException(ex, $"{c.GetType().Name}.{what} on '{c.Name}'");
                }
            }
        }
    }

    private PointerEventData Pointer(int id) => Find(id) ?? AddPointer(id);

    private PointerEventData AddPointer(int id)
    {
        var e = new PointerEventData { PointerId = id };
        _pointers.Add(e);
        return e;
    }

    private PointerEventData? Find(int id)
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].PointerId == id)
            {
                return _pointers[i];
            }
        }

        return null;
    }

    // ---- drawing ----

    /// <summary>Draws every canvas over the frame (called by the render system).</summary>
    internal void Draw(IRenderer renderer)
    {
        Layout();

        int screenH = Screen.Height;
        for (int i = 0; i < _items.Count; i++)
        {
            var g = _items[i].Graphic;
            var color = g.DrawColor;
            if (color.A <= 0f)
            {
                continue;
            }

            var r = g.ScreenRect;
            var device = new Rect(r.X, screenH - r.YMax, r.Width, r.Height);
            switch (g)
            {
                case Image { texture.Length: > 0 } pic:
                    renderer.DrawTexture(device, pic.texture, color, pic.preserveAspect);
                    break;
                case Image img:
                    renderer.DrawRect(device, color, img.cornerRadius * g.CanvasScale);
                    break;
                case Text txt when txt.text.Length > 0:
                    DrawText(renderer, txt, device, color);
                    break;
            }
        }
    }

    /// <summary>Each line is aligned on its own inside the rectangle; lines are 1.2 font sizes apart.</summary>
    private void DrawText(IRenderer renderer, Text txt, Rect device, Color color)
    {
        var utf8 = txt.Utf8[..^1];
        float size = txt.fontSize * txt.CanvasScale;
        int lines = utf8.Count((byte)'\n') + 1;
        float height = (lines * size) + ((lines - 1) * size * LineGap);
        int col = (int)txt.alignment % 3;
        int row = (int)txt.alignment / 3;
        float y = row switch
        {
            0 => device.Y,
            1 => device.Y + ((device.Height - height) * 0.5f),
            _ => device.YMax - height,
        };

        while (true)
        {
            int cut = utf8.IndexOf((byte)'\n');
            var line = cut < 0 ? utf8 : utf8[..cut];
            if (_line.Length < line.Length + 1)
            {
                _line = new byte[Math.Max(line.Length + 1, _line.Length * 2)];
            }

            line.CopyTo(_line);
            _line[line.Length] = 0;
            var z = _line.AsSpan(0, line.Length + 1);
            float width = renderer.MeasureText(z, size, txt.fontStyle).X;
            float x = col switch
            {
                0 => device.X,
                1 => device.X + ((device.Width - width) * 0.5f),
                _ => device.XMax - width,
            };
            renderer.DrawText(z, new Vector2(MathF.Round(x), MathF.Round(y)), size, color, txt.fontStyle);
            if (cut < 0)
            {
                break;
            }

            utf8 = utf8[(cut + 1)..];
            y += size * (1f + LineGap);
        }
    }

    private const float LineGap = 0.2f;

    private readonly record struct DrawItem(Graphic Graphic, bool Raycastable);
}
