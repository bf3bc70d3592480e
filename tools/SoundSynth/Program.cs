using Kravel.SoundSynth;

// Writes every sound of the game as 16-bit PCM mono WAV at 44.1 kHz. The same code always
// writes the same files, so the committed WAVs can be regenerated and diffed.
//   dotnet run --project tools/SoundSynth -- assets/audio
var outDir = args.Length > 0 ? args[0] : Path.Combine("assets", "audio");
Directory.CreateDirectory(outDir);

// peaks are the file's loudest sample; the game's volume table balances effects against each
// other. The music plays at volume 1, so its file is kept about 4 dB under the effects.
(string File, Func<float[]> Make, double Peak, bool Loop)[] sounds =
[
    ("sfx00_medal.wav", Effects.Medal, 0.89, false),
    ("sfx01_button_click.wav", Effects.ButtonClick, 0.89, false),
    ("sfx02_bird_cry_caw.wav", Effects.BirdCryCaw, 0.89, false),
    ("sfx03_power_up.wav", Effects.PowerUp, 0.89, false),
    ("sfx04_balloon_pop.wav", Effects.BalloonPop, 0.89, false),
    ("sfx05_rain_drop.wav", Effects.RainDrop, 0.89, false),
    ("sfx06_bird_cry_tweet.wav", Effects.BirdCryTweet, 0.89, false),
    ("sfx07_crash.wav", Effects.Crash, 0.89, false),
    ("sfx08_flap.wav", Effects.Flap, 0.89, false),
    ("sfx09_people_cheer.wav", Effects.People, 0.89, false),
    ("sfx10_whoosh.wav", Effects.Whoosh, 0.89, false),
    ("sfx11_portal.wav", Effects.Portal, 0.89, false),
    ("sfx12_fanfare.wav", Effects.Fanfare, 0.89, false),
    ("sfx13_checkpoint.wav", Effects.Checkpoint, 0.89, false),
    ("sfx14_fail_jingle.wav", Effects.FailJingle, 0.89, false),
    ("sfx15_gravity_flip.wav", Effects.GravityFlip, 0.89, false),
    ("splash.wav", Effects.Splash, 0.89, false),
    ("loop_storm.wav", Loops.Storm, 0.85, true),
    ("loop_rain.wav", Loops.Rain, 0.85, true),
    ("loop_steam.wav", Loops.Steam, 0.85, true),
    ("loop_rotor.wav", Loops.Rotor, 0.85, true),
    ("music_loop.wav", Music.Loop, 0.56, true),
];

foreach (var (file, make, peak, loop) in sounds)
{
    var samples = make();
    Dsp.Normalize(samples, peak);
    if (!loop) Dsp.Declick(samples);
    var path = Path.Combine(outDir, file);
    WavFile.Write(path, samples);
    Console.WriteLine($"{file,-26} {samples.Length / (double)Dsp.Rate,6:0.000} s{(loop ? "  loop" : "")}");
}
