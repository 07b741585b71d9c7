using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.UI;

namespace Tarvex.App.Score;

/// <summary>
/// The success panel's reward: once the panel has come in, the try's score counts up from zero and its
/// stars light one after another; under them the level's best, the wallet and the next trail the wallet
/// buys. The button wired to <see cref="BuyTrail"/> buys it.
/// </summary>
public sealed class ScorePanel : Behaviour
{
    public Text[] stars = [];
    public Text? scoreText;
    public Text? bestText;
    public Text? walletText;
    public Button? buyButton;
    public Text? buyCaption;
    public Color earnedColor = new(1f, 0.82f, 0.25f);
    public Color emptyColor = new(1f, 1f, 1f, 0.18f);

    /// <summary>Real seconds before the count starts: the panel's own entrance.</summary>
    public float delaySeconds = 0.85f;

    public float countSeconds = 0.9f;

    private ScoreRecord _record;
    private float _clock;
    private int _shownScore = -1;

    /// <summary>The score the count has reached.</summary>
    public int ShownScore { get; private set; }

    /// <summary>How many stars are lit so far.</summary>
    public int LitStars { get; private set; }

    /// <summary>Whether the count has reached the try's score and every star it earned.</summary>
    public bool IsCounted => ShownScore == _record.Tally.Score && LitStars == _record.Tally.Stars;

    protected override void OnEnable()
    {
        _clock = 0f;
        _shownScore = -1;
        ShownScore = 0;
        LitStars = 0;
        var keeper = GameObject.FindObjectOfType<ScoreKeeper>();
        _record = keeper.IsAlive() && keeper.Last is { } last ? last : default;
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i].IsAlive())
            {
                stars[i].color = emptyColor;
                stars[i].Transform.LocalScale = Vector3.One;
            }
        }

        if (bestText.IsAlive())
        {
            bestText.text = _record.IsNewBest ? "New best!" : string.Create(CultureInfo.InvariantCulture, $"Best  {_record.Best}");
        }

        ShowScore(0);
        ShowShop();
    }

    protected override void Update()
    {
        _clock += Time.UnscaledDeltaTime;
        float u = Math.Clamp((_clock - delaySeconds) / countSeconds, 0f, 1f);
        float eased = 1f - ((1f - u) * (1f - u));
        ShowScore(u >= 1f ? _record.Tally.Score : (int)(_record.Tally.Score * eased));

        // Each earned star lights as the count passes its share, with a short pop.
        int earned = Math.Min(_record.Tally.Stars, stars.Length);
        for (int i = 0; i < earned; i++)
        {
            float at = (i + 1f) / (earned + 0.5f);
            if (!stars[i].IsAlive())
            {
                continue;
            }

            if (u >= at || u >= 1f)
            {
                if (i >= LitStars)
                {
                    LitStars = i + 1;
                    stars[i].color = earnedColor;
                }

                float since = (u - at) * countSeconds;
                float k = since < 0.18f && u < 1f ? 1f + (0.45f * MathF.Sin(MathF.Max(0f, since) / 0.18f * MathF.PI)) : 1f;
                stars[i].Transform.LocalScale = new Vector3(k, k, 1f);
            }
        }
    }

    /// <summary>Buys the next trail if the wallet holds its price (a click action of the panel's shop button).</summary>
    public void BuyTrail()
    {
        if (!ScoreBook.BuyNextTrail())
        {
            return;
        }

        _record = _record with { Wallet = ScoreBook.Wallet };
        var keeper = GameObject.FindObjectOfType<ScoreKeeper>();
        if (keeper.IsAlive())
        {
            keeper.Repaint();
        }

        ShowShop();
    }

    private void ShowScore(int score)
    {
        ShownScore = score;
        if (score == _shownScore || !scoreText.IsAlive())
        {
            return;
        }

        _shownScore = score;
        scoreText.text = string.Create(CultureInfo.InvariantCulture, $"Score  {score}");
    }

    private void ShowShop()
    {
        int wallet = ScoreBook.Wallet;
        if (walletText.IsAlive())
        {
            walletText.text = string.Create(CultureInfo.InvariantCulture, $"Wallet  {wallet} coins");
        }

        int next = ScoreBook.Trail + 1;
        bool more = next < TrailPaints.All.Length;
        bool affordable = more && wallet >= TrailPaints.All[next].Price;
        if (buyButton.IsAlive())
        {
            buyButton.interactable = affordable;
        }

        if (buyCaption.IsAlive())
        {
            buyCaption.text = !more ? "Every trail is yours"
                : string.Create(CultureInfo.InvariantCulture, $"{(affordable ? "Buy" : "Next")} trail: {TrailPaints.All[next].Name}  ·  {TrailPaints.All[next].Price} coins");
        }
    }
}
