/*
 * Steps the owl's sprite animation and counts down its magnet and shield. handleAnim lets playAnim
 * run at most once per 0.0166 s; playAnim moves ActualFrameInAnim through the list chosen by
 * ActualAnim and changes the state itself when a sequence ends. The two power-up handlers subtract
 * a whole Time.DeltaTime per call, so they need one call per frame. The contact and death code
 * sets the same state and uses the same switch methods.
 */
using Kravel.Engine.Rendering;

namespace Kravel.Game;

// Frame animation and the magnet and shield power-ups.
public sealed partial class OwlController
{
    public void handleAnim()
    {
        // Real time, so the wing strokes keep their pace whatever the frame rate or time scale.
        if (Time.RealtimeSinceStartup >= TimeOfLastAnimCall + 0.0166f)
        {
            playAnim();
            // Set to now rather than moved on by 0.0166, so a call after 0.05 s advances one frame
            // and the missed ones are dropped.
            TimeOfLastAnimCall = Time.RealtimeSinceStartup;
        }
    }

    public void playAnim()
    {
        List<Sprite> list;
        switch (ActualAnim)
        {
            case AnimTypes.FLYING:
                list = flapAnimSprites;
                ActualFrameInAnim = 0;
                break;
            case AnimTypes.FLAPPING:
                list = flapAnimSprites;
                // Counts before drawing: with 4 sprites, a flap started at 0 shows 1, 2, 3, then
                // returns to FLYING at 0.
                ActualFrameInAnim++;
                if (ActualFrameInAnim >= list.Count)
                {
                    ActualAnim = AnimTypes.FLYING;
                    ActualFrameInAnim = 0;
                }
                break;
            case AnimTypes.LANDING:
                list = landAnimSprites;
                ActualFrameInAnim++;
                if (ActualFrameInAnim >= list.Count)
                {
                    ActualAnim = AnimTypes.SITTING;
                    ActualFrameInAnim = list.Count - 1;
                }
                break;
            case AnimTypes.SITTING:
                list = landAnimSprites;
                ActualFrameInAnim = list.Count - 1;
                break;
            case AnimTypes.STARTING:
                list = landAnimSprites;
                // Plays the landing sprites backwards from the current frame. The step that
                // reaches 0 still draws landing sprite 0; the flap list takes over on the next
                // call.
                ActualFrameInAnim--;
                if (ActualFrameInAnim <= 0)
                {
                    ActualAnim = AnimTypes.FLYING;
                    ActualFrameInAnim = 0;
                }
                break;
            default:
                list = dieAnimSprites;
                // Holds the last sprite. An empty list gives -1, which the unsigned comparison
                // below rejects.
                ActualFrameInAnim = Math.Min(ActualFrameInAnim + 1, list.Count - 1);
                break;
        }

        actualSpriteSet = list;
        // An empty list in the scene shows nothing new rather than failing every frame.
        if (spriteRenderer is not null && (uint)ActualFrameInAnim < (uint)actualSpriteSet.Count)
            spriteRenderer.Sprite = actualSpriteSet[ActualFrameInAnim];
    }

    /// <summary>Effect 9, the crowd's cheer; nothing in the code calls it, scene content may.</summary>
    public void playPeopleSound() => SoundManager.instance?.playEffect(SoundEffects.PeopleCheer);

    public void switchPowerUpMagnetOn()
    {
        // A second pickup while the magnet runs neither restarts nor extends the timer.
        if (PowerUpMagnetOn) return;
        PowerUpMagnetOn = true;
        PowerUpMagnetTimer = PowerUpMagnetDuration;
        magnetParticle?.Play();
    }

    public void handlePowerUpMagnet()
    {
        if (!PowerUpMagnetOn) return;
        if (PowerUpMagnetTimer <= 0) switchPowerUpMagnetOff();
        PowerUpMagnetTimer -= Time.DeltaTime;
    }

    public void switchPowerUpMagnetOff()
    {
        PowerUpMagnetTimer = 0;
        PowerUpMagnetOn = false;
        magnetParticle?.Stop();
    }

    public void switchPowerUpShieldOn()
    {
        if (PowerUpShieldOn) return;
        PowerUpShieldOn = true;
        PowerUpShieldTimer = PowerUpShieldDuration;
        // Seconds of steady shield before the first blink. handlePowerUpShield checks the timer
        // only once this has run out, so a PowerUpShieldDuration below 13 would not end the shield
        // sooner.
        PowerUpShieldVisibleChange = 13;
        shield?.GameObject.SetActive(true);
    }

    public void handlePowerUpShield()
    {
        if (!PowerUpShieldOn) return;
        if (PowerUpShieldVisibleChange <= 0)
        {
            if (PowerUpShieldTimer <= 0) switchPowerUpShieldOff();
            else
            {
                // The last two seconds blink, so the player sees the protection running out.
                shield?.GameObject.SetActive(!shield.GameObject.ActiveSelf);
                // Also the interval between expiry checks, so the shield can outlast its timer by
                // about 0.1 s.
                PowerUpShieldVisibleChange = 0.1f;
            }
        }
        PowerUpShieldTimer -= Time.DeltaTime;
        PowerUpShieldVisibleChange -= Time.DeltaTime;
    }

    public void switchPowerUpShieldOff()
    {
        PowerUpShieldTimer = 0;
        PowerUpShieldOn = false;
        shield?.GameObject.SetActive(false);
    }
}
