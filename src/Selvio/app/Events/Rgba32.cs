/// <summary>A 32-bit RGBA colour, as the annotation colour toggles send it.</summary>
public readonly record struct Rgba32(byte r, byte g, byte b, byte a);
