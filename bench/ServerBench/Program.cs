Console.WriteLine("server bench: not written yet");
