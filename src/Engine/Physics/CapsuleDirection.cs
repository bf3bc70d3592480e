namespace Kravel.Engine;

public enum CapsuleDirection
{
    Vertical,
    Horizontal,
}
