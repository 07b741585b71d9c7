namespace Tarvex.Velisk.Common.SplashScreen.Events;

/// <summary>Sent by the splash controller at each stage of its sequence, with itself as sender.</summary>
public readonly record struct SplashScreenLifetimeEvent
{
    public SplashScreenLifetimeEvent(SplashScreenLifetimeStage lifetimeStage) => LifetimeStage = lifetimeStage;

    public SplashScreenLifetimeStage LifetimeStage { get; }
}
