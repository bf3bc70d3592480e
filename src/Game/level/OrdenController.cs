using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Particles;
using Kravel.Engine.Rendering;
using Kravel.Engine.Tweens;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>
/// A medal ("Orden"). It only plays its collection show and switches itself off; the owl that
/// touches it reads <see cref="Score"/> and sets <see cref="ScoreTransmitted"/>. While waiting it
/// may drift left near the owl and is drawn in by the owl's magnet.
/// </summary>
public sealed class OrdenController : Component
{
    public GameObject? scoreSignGo;
    public GameObject? ordenGo;
    public GameObject? shine1Go;
    public GameObject? shine2Go;
    public ParticleSystem? particleSys;
    /// <summary>The "+N" label on the score sign, written from <see cref="Score"/>; may be empty.</summary>
    public Text? scoreText;
    public int Score;
    /// <summary>
    /// Looks by value, so a player sees which medals are worth the risk: a medal of at least
    /// ValueScores[i] points wears valueSprites[i] (the highest that applies); below them the designed sprite.
    /// </summary>
    public List<int> ValueScores = new();
    public List<Sprite> valueSprites = new();
    public float Speed;
    public bool IgnoreMagnet;

    private float ScoreSignDuration;
    private float ScoreSignDistance;
    private float OrdenFadeDuration;
    private float MagnetRange;

    private const float SignHalfWidth = 0.6f;
    private const float SignEdgeMargin = 0.15f;
    private Camera? mainCamera;

    // Beyond this x distance a medal does not drift, so medals far down the level stay where placed.
    private const float DriftRange = 12f;

    private SpriteRenderer? scoreSign;
    private SpriteRenderer? orden;
    private SpriteRenderer? shine1;
    private SpriteRenderer? shine2;

    private bool Collected;
    public bool ScoreTransmitted;

    private GameObject? player;
    private OwlController? owlController;

    public bool IsCollected => Collected;

    protected override void OnCreate()
    {
        ScoreSignDuration = 2.0f;
        ScoreSignDistance = 2.0f;
        OrdenFadeDuration = 0.3f;
        MagnetRange = 3.0f;

        scoreSign = scoreSignGo?.GetComponent<SpriteRenderer>();
        orden = ordenGo?.GetComponent<SpriteRenderer>();
        if (orden is not null && valueSprite() is { } look) orden.Sprite = look;
        if (shine1Go is not null)
        {
            shine1 = shine1Go.GetComponent<SpriteRenderer>();
            shine1Go.Transform.RotateTo(360f, 15f, RotateMode.FullTurn).SetEase(Ease.Linear).SetLoops(-1);
        }
        if (shine2Go is not null)
        {
            shine2 = shine2Go.GetComponent<SpriteRenderer>();
            shine2Go.Transform.RotateTo(360f, 12f, RotateMode.FullTurn).SetEase(Ease.Linear).SetLoops(-1);
        }

        player = FindWithTag("Player");
        owlController = player?.GetComponent<OwlController>();
    }

    protected override void OnUpdate()
    {
        if (!Collected) move();
        else keepSignInView();
    }

    // A medal is mostly taken near the view's left edge (the owl flies left of centre), and the
    // view scrolls on while the sign rises: the sign stops at the edge to stay readable.
    private void keepSignInView()
    {
        if (scoreSignGo is not { ActiveSelf: true } sign) return;
        mainCamera ??= Camera.FindMain(Runtime);
        if (mainCamera is null) return;
        float left = mainCamera.Transform.Position.X - mainCamera.OrthographicSize * mainCamera.Aspect;
        float min = left + SignHalfWidth + SignEdgeMargin;
        var p = sign.Transform.Position;
        if (p.X < min) sign.Transform.Position = new Vector3(min, p.Y, p.Z);
    }

    private void move()
    {
        if (player is null) return;
        Vector3 owl = player.Transform.Position;
        Vector3 pos = Transform.Position;

        // A still medal is not moved at all: moving its collider, even by nothing, costs the physics a wake-up check.
        if (Speed != 0f && MathF.Abs(owl.X - pos.X) < DriftRange)
        {
            pos = Tools.ChangeX(-Speed * Time.DeltaTime, pos);
            Transform.Position = pos;
        }

        if (owlController is { PowerUpMagnetOn: true } && !IgnoreMagnet)
        {
            Vector3 D = owl - pos;
            float d = D.Length();
            if (d < MagnetRange)
            {
                float step = 1.5f * (MagnetRange - d) * (MagnetRange - d) * Time.DeltaTime;
                float angle = Tools.CalcAngleFromVector(new Vector2(D.X, D.Y));
                Vector2 delta = Tools.CalcVectorFromAngle(angle, step);
                Transform.Position = new Vector3(pos.X + delta.X, pos.Y + delta.Y, pos.Z);
            }
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (Collected || !PlayerContact.Is(other) || owlController is null || owlController.IsDead) return;
        Log.Info("OrdenController - OnTriggerBegin(): collected, Score:" + Score);

        Vector3 pos = Transform.Position;
        if (scoreSignGo is not null)
        {
            scoreSignGo.SetActive(true);
            scoreSignGo.Transform.MoveYTo(pos.Y + ScoreSignDistance, ScoreSignDuration)
                .SetEase(Ease.Linear)
                .OnComplete(posTweenKilled);
        }
        if (scoreSign is not null)
        {
            Tweens.Sequence()
                .Append(scoreSign.FadeTo(1f, ScoreSignDuration - 0.5f))
                .Append(scoreSign.FadeTo(0f, 0.5f));
        }
        if (scoreText is not null)
        {
            // The label rides on the sign and must vanish with it.
            scoreText.Value = "+" + Score;
            Tweens.Sequence()
                .Append(scoreText.FadeTo(1f, ScoreSignDuration - 0.5f))
                .Append(scoreText.FadeTo(0f, 0.5f));
        }
        ordenGo?.Transform.ScaleTo(0f, OrdenFadeDuration);
        orden?.FadeTo(0f, OrdenFadeDuration);
        shine1?.FadeTo(0f, OrdenFadeDuration);
        shine2?.FadeTo(0f, OrdenFadeDuration);
        particleSys?.Stop();
        SoundManager.instance?.playEffect(SoundEffects.Medal);
        Collected = true;
        // Without a sign there is no rise to end the show: keep its timing all the same.
        if (scoreSignGo is null) Invoke(nameof(posTweenKilled), ScoreSignDuration);
    }

    private Sprite? valueSprite()
    {
        Sprite? look = null;
        int reached = int.MinValue;
        for (int i = 0; i < ValueScores.Count && i < valueSprites.Count; i++)
            if (Score >= ValueScores[i] && ValueScores[i] > reached) (look, reached) = (valueSprites[i], ValueScores[i]);
        return look;
    }

    public void posTweenKilled()
    {
        GameObject.SetActive(false);
        Log.Info("posTweenKilled");
    }
}
