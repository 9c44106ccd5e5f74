// Prints one line and ends, with no engine code involved.
System.Console.WriteLine("started");
