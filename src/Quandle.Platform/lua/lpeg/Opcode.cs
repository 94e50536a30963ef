namespace Quandle.Platform.Lua.Lpeg;

/// <summary>Instructions of the matching machine.</summary>
internal enum Opcode : byte
{
    /// <summary>Consume Arg bytes, or fail.</summary>
    Any,
    /// <summary>Consume byte Aux, or fail.</summary>
    Char,
    /// <summary>Consume a byte of set Arg, or fail.</summary>
    Set,
    /// <summary>Consume literal Arg, or fail.</summary>
    Literal,
    /// <summary>Jump to Target unless Arg bytes remain; consumes nothing.</summary>
    TestAny,
    /// <summary>Jump to Target unless the next byte is Aux; consumes nothing.</summary>
    TestChar,
    /// <summary>Jump to Target unless the next byte is in set Arg; consumes nothing.</summary>
    TestSet,
    /// <summary>Consume every byte of set Arg that follows.</summary>
    Span,
    /// <summary>Step back Arg bytes, or fail.</summary>
    Behind,
    Ret,
    End,
    /// <summary>Save a backtrack point that resumes at Target.</summary>
    Choice,
    Jmp,
    Call,
    /// <summary>Drop the backtrack point and jump.</summary>
    Commit,
    /// <summary>Move the backtrack point to the current state and jump (loop step).</summary>
    PartialCommit,
    /// <summary>Drop the backtrack point, return to its position and captures, and jump.</summary>
    BackCommit,
    /// <summary>Drop the backtrack point and fail.</summary>
    FailTwice,
    Fail,
    /// <summary>The bottom of the backtrack stack: the match failed.</summary>
    Giveup,
    /// <summary>A capture of kind Aux, key Arg, over the last Target bytes.</summary>
    FullCapture,
    /// <summary>Opens a capture of kind Aux with key Arg.</summary>
    OpenCapture,
    CloseCapture,
    /// <summary>Closes a match-time capture and runs its function.</summary>
    CloseRuntime,
}
