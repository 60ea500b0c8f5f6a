Console.WriteLine("content-build: nothing to build yet");
