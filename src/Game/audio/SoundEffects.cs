namespace Kravel.Game;

/// <summary>
/// The numbers of <see cref="SoundManager.allAudioClips"/>, named once. Scene files fill the table
/// in this order (assets/audio/sfxNN_*.wav), so a number never changes meaning.
/// </summary>
public static class SoundEffects
{
    public const int Medal = 0;
    /// <summary>Not played by the game.</summary>
    public const int ButtonClick = 1;
    /// <summary>One of the two cries of an enemy bird, picked at random with <see cref="BirdCryTweet"/>.</summary>
    public const int BirdCryCaw = 2;
    /// <summary>Not played by the game.</summary>
    public const int PowerUp = 3;
    public const int BalloonPop = 4;
    /// <summary>Never played as an effect: its volume entry scales the rain loop.</summary>
    public const int RainDrop = 5;
    public const int BirdCryTweet = 6;
    /// <summary>The owl hits an obstacle; an enemy bird is knocked out.</summary>
    public const int Crash = 7;
    public const int Flap = 8;
    /// <summary>The owl's <c>playPeopleSound</c>; nothing in the game calls it, scene content may.</summary>
    public const int PeopleCheer = 9;
    /// <summary>Not played by the game.</summary>
    public const int Whoosh = 10;
    /// <summary>The owl starts spinning into the finish portal.</summary>
    public const int Portal = 11;
    /// <summary>Not played by the game.</summary>
    public const int Fanfare = 12;
    public const int Checkpoint = 13;
    /// <summary>The jingle shortly after the owl died.</summary>
    public const int FailJingle = 14;
    /// <summary>The owl passes a gravity inverter.</summary>
    public const int GravityFlip = 15;
}
