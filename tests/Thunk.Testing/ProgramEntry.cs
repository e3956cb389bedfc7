namespace Thunk.Testing;

/// <summary>The game's command line run in-process: arguments and streams in, exit code out.</summary>
public delegate int ProgramEntry(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr);
