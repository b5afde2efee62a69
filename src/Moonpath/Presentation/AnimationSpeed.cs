using Moonpath.Core;
using Moonpath.Engine.Tweening;

namespace Moonpath.Presentation;

/// <summary>
/// How fast the game shows what happens: 1×, 2× or at once. It speeds every tween (the tweens'
/// one time scale), the one-shot animations of the figures and effects (their loops keep their
/// pace), and the pauses between the steps of a board's play. Only the pace changes: every
/// step still runs and every tween and animation still ends where it would have.
/// </summary>
public static class AnimationSpeed
{
    /// <summary>The setting's values.</summary>
    public const int Instant = 0, Normal = 1, Double = 2;

    /// <summary>Fast enough that anything the game shows ends within a frame or two.</summary>
    public const float InstantFactor = 1000f;

    /// <summary>The choices in the order the settings show them, with their labels.</summary>
    public static IReadOnlyList<(int Value, string Label)> Choices => [(Normal, "1×"), (Double, "2×"), (Instant, Strings.Get("settings.speed_instant"))];

    public static float FactorOf(int setting) => setting switch
    {
        Double => 2f,
        Instant => InstantFactor,
        _ => 1f,
    };

    /// <summary>The factor of the player's setting.</summary>
    public static float Factor => FactorOf(SetPanelDataMgr.Instance.AnimationSpeed);

    public static bool IsInstant => SetPanelDataMgr.Instance.AnimationSpeed == Instant;

    /// <summary>Puts the setting into effect (at the main scene's start and at every change).</summary>
    public static void Apply() => Tweens.TimeScale = Factor;

    /// <summary>A pause of the game's own, at the speed set; a short one of at least
    /// <paramref name="least"/> seconds when shown at once (a banner still needs to be read).</summary>
    public static float Scaled(float seconds, float least = 0f) => Math.Max(seconds / Factor, IsInstant ? Math.Min(least, seconds) : 0f);
}
