using Tarvex.Engine.Input;
using Tarvex.Engine.Testing;
using EngineInput = Tarvex.Engine.Input.Input;

namespace Tarvex.Engine.Tests.InputTests;

/// <summary>The stick's reading as the window's source reports it, and the stick and focus as the game reads them.</summary>
public sealed class GamepadAndFocusTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]        // the edge of the dead zone still rests
    [InlineData(-0.1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.3f, 1f)]         // a pad that reads past its end is held at it
    [InlineData(0.575f, 0.5f)]     // half way from the dead zone to the end
    [InlineData(-0.575f, -0.5f)]
    [InlineData(0.5751f, 0.5f)]    // jitter below a step changes nothing
    [InlineData(float.NaN, 0f)]
    public void The_sticks_reading_rests_in_its_dead_zone_and_moves_in_steps_of_a_64th(float raw, float reported)
    {
        Assert.Equal(reported, RaylibInputSource.Quantise(raw));
    }

    [Fact]
    public void The_stick_is_held_where_it_was_last_moved_and_an_unreadable_value_reads_as_resting()
    {
        EngineInput.Simulator.GamepadAxis(GamepadAxes.LeftX, 0.5f);
        _host.Tick();
        _host.Tick(3);
        Assert.Equal(0.5f, EngineInput.GetGamepadAxis(GamepadAxes.LeftX));
        Assert.Equal(0f, EngineInput.GetGamepadAxis(GamepadAxes.LeftY));
        Assert.Equal(0f, EngineInput.GetGamepadAxis(7));

        EngineInput.Simulator.GamepadAxis(GamepadAxes.LeftX, 4f);
        _host.Tick();
        Assert.Equal(1f, EngineInput.GetGamepadAxis(GamepadAxes.LeftX));
        EngineInput.Simulator.GamepadAxis(GamepadAxes.LeftX, float.NaN);
        _host.Tick();
        Assert.Equal(0f, EngineInput.GetGamepadAxis(GamepadAxes.LeftX));
    }

    [Fact]
    public void A_lost_focus_is_news_for_one_frame_and_only_when_it_was_had()
    {
        Assert.True(EngineInput.HasFocus);
        EngineInput.Simulator.WindowFocus(false);
        _host.Tick();
        Assert.True(EngineInput.FocusLostThisFrame);
        Assert.False(EngineInput.HasFocus);
        _host.Tick();
        Assert.False(EngineInput.FocusLostThisFrame);

        // Told again while already away: nothing new.
        EngineInput.Simulator.WindowFocus(false);
        _host.Tick();
        Assert.False(EngineInput.FocusLostThisFrame);
        EngineInput.Simulator.WindowFocus(true);
        _host.Tick();
        Assert.True(EngineInput.HasFocus);
        Assert.False(EngineInput.FocusLostThisFrame);
    }
}
