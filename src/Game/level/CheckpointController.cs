using Kravel.Engine;
using Kravel.Engine.Rendering;
using Kravel.Engine.Tweens;

namespace Kravel.Game;

public delegate void hasReachedDelegate(float PosX);

/// <summary>
/// A signpost that lights up once when the owl passes it in x and reports its x, so that a
/// retry can start here. Only the owl's x counts: height, death and run state do not.
/// </summary>
public sealed class CheckpointController : Component
{
    public SpriteRenderer? textSpriteRenderer;
    public GameObject? woodThing;
    public SpriteRenderer? shineSpriteRenderer;
    public SpriteRenderer? spotSpriteRenderer;

    private const float TargetAngle = -5.0f;
    private const float SwitchOnDuration = 0.5f;
    private const float ShineAlphaTarget = 0.34f;
    private const float SpotAlphaTarget = 0.7f;

    // A resumed run puts the owl 0.6 left of its checkpoint; 3.0 also covers two checkpoints close to the start.
    private const float StartRange = 3.0f;
    private const float SwitchOnRange = 1.5f;

    private GameObject? player;

    public bool IsActive;

    public event hasReachedDelegate? hasReachedHandler;

    protected override void OnCreate()
    {
        if (Config.DEBUG_DisableCheckpoints)
        {
            Destroy(GameObject);
            return;
        }
        player = FindWithTag("Player");
    }

    protected override void OnStart()
    {
        if (player is null || IsActive) return;
        if (MathF.Abs(Transform.Position.X - player.Transform.Position.X) < StartRange)
            switchOnAtStart();
    }

    protected override void OnUpdate()
    {
        if (player is null || IsActive) return;
        if (MathF.Abs(Transform.Position.X - player.Transform.Position.X) < SwitchOnRange)
            switchOn();
    }

    private void switchOnAtStart()
    {
        if (woodThing is not null) woodThing.Transform.EulerAngles = Tools.SetZ(TargetAngle, woodThing.Transform.EulerAngles);
        if (textSpriteRenderer is not null) textSpriteRenderer.Color = new Color(1, 1, 1, 1);
        if (shineSpriteRenderer is not null) shineSpriteRenderer.Color = new Color(1, 1, 1, ShineAlphaTarget);
        if (spotSpriteRenderer is not null) spotSpriteRenderer.Color = new Color(1, 1, 1, SpotAlphaTarget);
        IsActive = true;
    }

    private void switchOn()
    {
        woodThing?.Transform.RotateTo(TargetAngle, SwitchOnDuration, RotateMode.Raw);
        textSpriteRenderer?.ColorTo(new Color(1, 1, 1, 1), SwitchOnDuration);
        shineSpriteRenderer?.ColorTo(new Color(1, 1, 1, ShineAlphaTarget), SwitchOnDuration);
        spotSpriteRenderer?.ColorTo(new Color(1, 1, 1, SpotAlphaTarget), SwitchOnDuration);
        IsActive = true;
        hasReachedHandler?.Invoke(Transform.Position.X);
        SoundManager.instance?.playEffect(SoundEffects.Checkpoint);
    }
}
