Console.WriteLine("devservers: nothing to serve yet");
