namespace Kiosk.config;

/// <summary>The shape of a moon block: a crescent in plan, flat on one face, domed on the other (block units).</summary>
public sealed record PoeBlockShape
{
    /// <summary>Tip to tip, along local x.</summary>
    public float Length { get; init; } = 1.3f;
    /// <summary>Widest cross-section, along local z.</summary>
    public float Width { get; init; } = 0.5f;
    /// <summary>Dome height above the flat face, along local +y.</summary>
    public float Height { get; init; } = 0.24f;
    /// <summary>How far the middle of the crescent bows out towards +z.</summary>
    public float Bend { get; init; } = 0.22f;
    /// <summary>Exponent of the width towards the tips (smaller: blunter tips).</summary>
    public float TipTaper { get; init; } = 0.6f;
    /// <summary>Exponent of the dome's height towards the tips.</summary>
    public float DomeTaper { get; init; } = 0.5f;
    /// <summary>Exponent of the dome's cross-section (0.5: elliptic; smaller: fuller shoulders).</summary>
    public float DomeFullness { get; init; } = 0.5f;
}
