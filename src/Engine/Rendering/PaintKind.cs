namespace Quibbet.Engine.Rendering;

/// <summary>How a <see cref="Paint"/> colours the inside of a shape.</summary>
public enum PaintKind
{
    Solid,

    /// <summary>From <see cref="Paint.color"/> at <see cref="Paint.from"/> to <see cref="Paint.color2"/> at <see cref="Paint.to"/>.</summary>
    LinearGradient,

    /// <summary>From <see cref="Paint.color"/> at the centre <see cref="Paint.from"/> to <see cref="Paint.color2"/> at radius |to − from|.</summary>
    RadialGradient,

    /// <summary>Comic halftone: <see cref="Paint.color"/> with dots of <see cref="Paint.color2"/> on a 45° grid of <see cref="Paint.spacing"/> pixels, growing from nothing at <see cref="Paint.from"/> to touching at <see cref="Paint.to"/>.</summary>
    Halftone,
}
