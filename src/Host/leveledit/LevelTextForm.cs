namespace Host.LevelEdit;

/// <summary>How <see cref="LevelJsonWriter"/> lays out what it writes.</summary>
internal enum LevelTextForm
{
    /// <summary>JSON with no whitespace at all.</summary>
    Compact,

    /// <summary>The editor file: one value per line, four spaces per level, containers without nested containers on one line.</summary>
    LaidOut,

    /// <summary>The map file: the laid-out text as a Lua chunk (tables in braces, key=, Lua escapes), after "return" and a line break.</summary>
    Lua,
}
