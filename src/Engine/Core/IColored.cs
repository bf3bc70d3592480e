namespace Kravel.Engine.Core;

/// <summary>Anything with a tint that fade and colour tweens can drive: sprites, UI images, texts.</summary>
public interface IColored
{
    Color Color { get; set; }
    GameObject GameObject { get; }
}
