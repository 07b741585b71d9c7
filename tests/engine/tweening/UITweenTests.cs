using System.Collections;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tweening;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Tests.Tweening;

public sealed class UITweenTests
{
    private sealed class Fader : Behaviour
    {
        public List<string> Log = [];

        public IEnumerator FadeInAndOut(CanvasGroup logo)
        {
            logo.alpha = 0f;
            yield return logo.DOFade(1f, 0.1f).SetEase(Ease.InQuad).WaitForCompletion();
            Log.Add($"shown @{Time.FrameCount} alpha {logo.alpha}");
            yield return logo.DOFade(0f, 0.1f).SetEase(Ease.Linear).WaitForCompletion();
            Log.Add($"hidden @{Time.FrameCount} alpha {logo.alpha}");
        }
    }

    [Fact]
    public void A_routine_fades_a_group_in_and_out_waiting_for_each_fade()
    {
        using var host = new TestHost();
        var go = new GameObject("Splash");
        var logo = go.AddComponent<CanvasGroup>();
        var fader = go.AddComponent<Fader>();
        fader.StartCoroutine(fader.FadeInAndOut(logo));

        host.Tick(3);
        Assert.Equal(0.36f, logo.alpha, 4); // InQuad at 0.6 of the fade
        host.Tick(10);

        // Each fade ends in an animate phase; the routine goes on in the next frame and starts the next fade.
        Assert.Equal(["shown @6 alpha 1", "hidden @12 alpha 0"], fader.Log);
    }
}
