/*
 * Checks the registry that links a material's effect name to a SurfaceEffect. The material holds a
 * name and looks the effect up when asked, so it may be created before the effect is registered.
 * The registry is shared state that a new TestHost empties, which is why each test registers
 * inside its own host.
 */
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Rendering;

public sealed class SurfaceEffectTests
{
    [Fact]
    public void Materials_find_their_effect_by_name_once_it_is_registered_and_lose_it_at_a_reset()
    {
        var material = new Material(Color.White) { effect = "Wet" };
        var wet = new SurfaceEffect("Wet", string.Empty, "rgb *= 0.5;");
        using (new TestHost())
        {
            Assert.Null(material.Effect);
            SurfaceEffect.Register(wet);
            // Registering the same instance again is accepted; a different instance under the same
            // name is what the next test expects to throw.
            SurfaceEffect.Register(wet);
            Assert.Same(wet, material.Effect);
            Assert.Same(wet, SurfaceEffect.Find("Wet"));
            material.effect = "Dry";
            Assert.Null(material.Effect);
            material.effect = "Wet";
            Assert.Same(wet, material.Effect);
        }

        using (new TestHost())
        {
            Assert.Null(material.Effect);
        }
    }

    [Fact]
    public void A_taken_name_and_one_effect_too_many_are_refused()
    {
        using var host = new TestHost();
        SurfaceEffect.Register(new SurfaceEffect("Wet", string.Empty, string.Empty));
        var clash = Assert.Throws<InvalidOperationException>(() => SurfaceEffect.Register(new SurfaceEffect("Wet", string.Empty, string.Empty)));
        Assert.Contains("'Wet'", clash.Message, StringComparison.Ordinal);
        // Counting starts at 1 because "Wet" already holds a place; the refused clash took none,
        // so the loop fills the registry exactly to MaxEffects.
        for (int i = 1; i < SurfaceEffect.MaxEffects; i++)
        {
            SurfaceEffect.Register(new SurfaceEffect($"Effect {i}", string.Empty, string.Empty));
        }

        var full = Assert.Throws<InvalidOperationException>(() => SurfaceEffect.Register(new SurfaceEffect("One more", string.Empty, string.Empty)));
        Assert.Contains("'One more'", full.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => new SurfaceEffect(" ", string.Empty, string.Empty));
    }
}
