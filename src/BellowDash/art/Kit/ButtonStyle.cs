namespace Velmo.Art.Kit;

public enum ButtonStyle
{
    /// <summary>The one action a screen is about (play, continue).</summary>
    Primary,

    /// <summary>Everything else (ranking, settings).</summary>
    Secondary,

    /// <summary>Rewards and highlights (watch an ad, bonus).</summary>
    Accent,

    /// <summary>Shown while the button cannot be used.</summary>
    Disabled,
}
