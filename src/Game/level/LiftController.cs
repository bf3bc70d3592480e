using Kravel.Engine;
using Kravel.Engine.Tweens;

namespace Kravel.Game;

/// <summary>
/// A platform that, once the owl comes near, glides up and down for ever between the height it
/// was placed at and <see cref="UpperPosY"/>, easing in and out at both ends. Each leg lasts
/// the distance over <see cref="Speed"/>. It switches itself off once far behind the owl.
/// </summary>
public sealed class LiftController : Component
{
    public float Speed;
    public bool InitialOn;
    public float ActivationDistance;
    public float UpperPosY;

    public float DefaultPosY;
    public bool Active;

    private const float DeactivationDistance = 6f;

    private GameObject? player;
    private Tween leg;
    private Action? gotoNextPosAction;
    private Action? gotoDefaultPosAction;

    protected override void OnCreate()
    {
        player = FindWithTag("Player");
        DefaultPosY = Transform.Position.Y;
        if (InitialOn) gotoNextPos();
    }

    protected override void OnUpdate() => checkDistance();

    private void checkDistance()
    {
        if (player is null) return;
        float dx = player.Transform.Position.X - Transform.Position.X;
        if (Active && dx > DeactivationDistance)
        {
            GameObject.SetActive(false);
            return;
        }
        if (!Active && dx > -ActivationDistance) gotoNextPos();
    }

    public void gotoNextPos()
    {
        Active = true;
        startLeg(UpperPosY, gotoDefaultPosAction ??= gotoDefaultPos);
    }

    public void gotoDefaultPos() => startLeg(DefaultPosY, gotoNextPosAction ??= gotoNextPos);

    private void startLeg(float TargetY_, Action then_)
    {
        // A lift without speed, or with both ends at one height, has nowhere to go: it stays put
        // instead of dividing by zero or handing zero-length legs back and forth every frame.
        if (!(Speed > 0) || float.IsInfinity(Speed) || DefaultPosY == UpperPosY) return;
        float duration = MathF.Abs(Transform.Position.Y - TargetY_) / Speed;
        leg.Kill();
        leg = Transform.MoveYTo(TargetY_, duration).SetEase(Ease.InOutQuad).OnComplete(then_);
    }
}
