Console.WriteLine("sound synth: not built yet");
