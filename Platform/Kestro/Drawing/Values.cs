namespace Kestro;

/// <summary>A colour with 8 bits a channel. Authored files write it as <c>#rrggbb</c> or <c>#rrggbbaa</c>.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A);

/// <summary>A rectangle. Authored files write it as <c>[x, y, width, height]</c>.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height);
