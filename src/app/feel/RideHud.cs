using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.UI;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.App.Feel;

/// <summary>
/// The heads-up display while a level is up: its number, a bar from the start to the finish line and
/// a coin counter that pops at every coin. Shown from the level's load until its end; updating it
/// allocates nothing (the counter's texts are made ahead).
/// </summary>
public sealed class RideHud : Behaviour
{
    public RideTracker? tracker;
    public CanvasGroup? group;
    public Text? levelText;
    public Text? coinText;

    /// <summary>The coin icon and counter, scaled by the pop.</summary>
    public Transform? coinBadge;

    /// <summary>The bar's filled part: its right anchor follows the progress.</summary>
    public RectTransform? progressFill;

    /// <summary>The riders' marker on the bar: its anchors follow the progress.</summary>
    public RectTransform? progressMarker;

    public string levelFormat = "Level {0}";

    /// <summary>The level badge (top left); with the coin badge it bounds the bar between them.</summary>
    public RectTransform? levelBadge;

    /// <summary>The bar from start to finish: it narrows to fit between the badges, or drops below them.</summary>
    public RectTransform? progressBar;

    /// <summary>The bar's width where the screen has room for it.</summary>
    public float barWidth = 520f;

    /// <summary>The bar's start mark and finish flag reach past its ends by this much (left, right).</summary>
    public Vector2 barOverhang = new(20f, 43f);

    /// <summary>The least room kept between the bar and a badge.</summary>
    public float barGap = 16f;

    /// <summary>The banner that pops up when enemies fall: its group fades, its transform grows.</summary>
    public CanvasGroup? trapBanner;

    public Text? trapText;

    /// <summary>A dark copy of the banner's text just below it, for contrast over grass and sky.</summary>
    public Text? trapShadow;

    /// <summary>The banner's text for a fall of N enemies ("{0}" is N).</summary>
    public string trapFormat = "{0} TRAPPED!";

    private const int CountTexts = 1000;

    // The coin badge swells by this much at a coin, about its top right corner.
    private const float CoinSwell = 0.35f;
    private const float PopSeconds = 0.35f;
    private const float BannerSeconds = 1.5f;
    private const int TrapTexts = 64;

    private readonly string[] _counts = new string[CountTexts];
    private readonly string[] _traps = new string[TrapTexts];
    private readonly EventListener<CoinTakenEvent> _onCoin;
    private readonly EventListener<EnemiesTrappedEvent> _onTrapped;
    private readonly EventListenerSet _listeners;
    private float _banner;
    private int _shownLevel = -1;
    private int _shownCoins = -1;
    private float _pop;
    private int _laidWidth = -1;
    private int _laidHeight = -1;
    private float _barY = float.NaN;

    public RideHud()
    {
        _onCoin = (_, _) => _pop = PopSeconds;
        _onTrapped = (_, e) =>
        {
            string text = _traps[Math.Clamp(e.Count, 1, TrapTexts - 1)];
            if (trapText.IsAlive())
            {
                trapText.text = text;
            }

            if (trapShadow.IsAlive())
            {
                trapShadow.text = text;
            }

            _banner = BannerSeconds;
        };
        _listeners = new EventListenerSet().On(_onCoin).On(_onTrapped);
    }

    protected override void Awake()
    {
        for (int i = 0; i < CountTexts; i++)
        {
            _counts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        for (int i = 1; i < TrapTexts; i++)
        {
            _traps[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, trapFormat, i);
        }

        if (group.IsAlive())
        {
            group.alpha = 0f;
        }

        if (trapBanner.IsAlive())
        {
            trapBanner.alpha = 0f;
        }
    }

    protected override void OnEnable()
    {
        _listeners.Add();
    }

    protected override void OnDisable()
    {
        _listeners.Remove();
    }

    protected override void Update()
    {
        if (!tracker.IsAlive())
        {
            return;
        }

        if (Screen.Width != _laidWidth || Screen.Height != _laidHeight)
        {
            LayOutBar();
        }

        bool shown = tracker.Player.IsAlive() && !tracker.HasEnded;
        if (group.IsAlive())
        {
            float target = shown ? 1f : 0f;
            group.alpha = MoveTowards(group.alpha, target, Time.UnscaledDeltaTime * 4f);
        }

        if (tracker.LevelNumber != _shownLevel && levelText.IsAlive())
        {
            // Once per level, at its load.
            _shownLevel = tracker.LevelNumber;
            levelText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, levelFormat, _shownLevel);
        }

        if (tracker.CoinsTaken != _shownCoins && coinText.IsAlive())
        {
            _shownCoins = tracker.CoinsTaken;
            coinText.text = _shownCoins < CountTexts ? _counts[_shownCoins] : _counts[CountTexts - 1];
        }

        float p = tracker.Progress;
        if (progressFill.IsAlive())
        {
            progressFill.anchorMax = new Vector2(p, 1f);
        }

        if (progressMarker.IsAlive())
        {
            progressMarker.anchorMin = new Vector2(p, 0.5f);
            progressMarker.anchorMax = new Vector2(p, 0.5f);
        }

        _pop = MathF.Max(0f, _pop - Time.UnscaledDeltaTime);
        if (coinBadge.IsAlive())
        {
            // A quick swell and settle: 1 → 1.35 → 1.
            float u = 1f - (_pop / PopSeconds);
            float k = _pop > 0f ? 1f + (CoinSwell * MathF.Sin(u * MathF.PI) * (1f - (u * 0.3f))) : 1f;
            coinBadge.LocalScale = new Vector3(k, k, 1f);
        }

        _banner = MathF.Max(0f, _banner - Time.UnscaledDeltaTime);
        if (trapBanner.IsAlive())
        {
            // Slams in a little too big, settles, and fades over its last third.
            float u = 1f - (_banner / BannerSeconds);
            trapBanner.alpha = _banner <= 0f ? 0f : Math.Clamp(_banner / (BannerSeconds / 3f), 0f, 1f);
            float k = u < 0.12f ? 0.5f + (u / 0.12f * 0.75f) : u < 0.25f ? 1.25f - ((u - 0.12f) / 0.13f * 0.25f) : 1f;
            trapBanner.Transform.LocalScale = new Vector3(k, k, 1f);
        }
    }

    /// <summary>
    /// Fits the bar between the badges on the screen as it is now (a narrow window leaves less room than the
    /// 1280-wide layout): its full width where it fits, narrower down to a third of it, else a row lower.
    /// </summary>
    public void LayOutBar()
    {
        _laidWidth = Screen.Width;
        _laidHeight = Screen.Height;
        var canvas = GetComponent<Canvas>();
        if (!progressBar.IsAlive() || !levelBadge.IsAlive() || !canvas.IsAlive() || coinBadge is not { } coin || coin.GetComponent<RectTransform>() is not { } coinRect)
        {
            return;
        }

        if (float.IsNaN(_barY))
        {
            _barY = progressBar.anchoredPosition.Y;
        }

        float width = Screen.Width / canvas.ScaleFactor;
        float left = levelBadge.anchoredPosition.X + levelBadge.sizeDelta.X + barGap;
        // Room for the coin badge at its swell too, so a coin never puts it over the finish flag.
        float right = -coinRect.anchoredPosition.X + (coinRect.sizeDelta.X * (1f + CoinSwell)) + barGap;

        // The bar stays centred: the wider of the two sides decides.
        float room = width - (2f * MathF.Max(left + barOverhang.X, right + barOverhang.Y));
        if (room >= barWidth / 3f)
        {
            progressBar.sizeDelta = new Vector2(MathF.Min(barWidth, room), progressBar.sizeDelta.Y);
            progressBar.anchoredPosition = new Vector2(progressBar.anchoredPosition.X, _barY);
            return;
        }

        float badgesBottom = MathF.Min(levelBadge.anchoredPosition.Y - levelBadge.sizeDelta.Y, coinRect.anchoredPosition.Y - (coinRect.sizeDelta.Y * (1f + CoinSwell)));
        float below = badgesBottom - barGap - (progressBar.sizeDelta.Y * 0.5f) - 8f;
        float free = width - (2f * (barGap + MathF.Max(barOverhang.X, barOverhang.Y)));
        progressBar.sizeDelta = new Vector2(Math.Clamp(free, 40f, barWidth), progressBar.sizeDelta.Y);
        progressBar.anchoredPosition = new Vector2(progressBar.anchoredPosition.X, below);
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);
}
