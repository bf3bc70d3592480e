/*
 * Names the curves that Easing.Evaluate computes; OutQuad is the zero value.
 */
namespace Kravel.Engine.Tweens;

public enum Ease { OutQuad, Linear, InOutQuad, OutBack }
