using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Storage;
using Tarvex.Engine.UI;

namespace Tarvex.App.Flow;

/// <summary>
/// Shows a fault that loses progress or settings in the game itself, as a small line at the foot of
/// the screen over the start panel and the HUD: a player started from a desktop never sees the
/// console or the log. Each line posted to <see cref="StorageNotices"/> is shown once, for a few
/// seconds; a frame without a new line only reads a counter.
/// </summary>
public sealed class StorageNoticeLine : Behaviour
{
    public const float ShowSeconds = 8f;

    private Text? _text;
    private float _left;
    private int _seen;
    private readonly Queue<string> _waiting = new();

    /// <summary>The line on screen now; null while none is shown.</summary>
    public string? Shown => _left > 0f && _text.IsAlive() ? _text.text : null;

    /// <summary>Puts the line on a canvas of its own above every other, kept across scenes.</summary>
    public static StorageNoticeLine Install()
    {
        var canvasObject = new GameObject("Storage Notice");
        GameObject.DontDestroyOnLoad(canvasObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var line = new GameObject("Line", true, canvasObject.Transform);
        line.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(1240f, 32f), new Vector2(0f, 22f));
        var text = line.AddComponent<Text>();
        text.fontSize = 20f;
        text.color = new Color(1f, 0.85f, 0.4f);
        text.raycastTarget = false;
        text.Enabled = false;
        var notice = canvasObject.AddComponent<StorageNoticeLine>();
        notice._text = text;
        return notice;
    }

    protected override void Update()
    {
        if (StorageNotices.Count != _seen)
        {
            foreach (var fresh in StorageNotices.TakeNew())
            {
                _waiting.Enqueue(fresh);
            }

            _seen = StorageNotices.Count;
        }

        if (!_text.IsAlive())
        {
            return;
        }

        if (_left > 0f)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left > 0f)
            {
                return;
            }

            _text.Enabled = false;
        }

        if (_waiting.TryDequeue(out var next))
        {
            _text.text = next;
            _text.Enabled = true;
            _left = ShowSeconds;
        }
    }
}
