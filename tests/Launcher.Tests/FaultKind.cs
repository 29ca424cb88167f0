namespace Launcher.Tests;

/// <summary>What a <see cref="Fault"/> of a <see cref="FaultingProxy"/> does to an answer.</summary>
public enum FaultKind
{
    /// <summary>Answer <see cref="Fault.Status"/> without a body and without asking the origin.</summary>
    Status,

    /// <summary>Drop the connection after <see cref="Fault.AfterBytes"/> body bytes.</summary>
    Cut,

    /// <summary>Forward a range request without its Range header: the origin answers 200 and the whole file.</summary>
    IgnoreRange,

    /// <summary>Send <see cref="Fault.AfterBytes"/> body bytes (0: not even the head), then nothing until released.</summary>
    Stall,

    /// <summary>Change the body byte at offset <see cref="Fault.AfterBytes"/>.</summary>
    Tamper,

    /// <summary>Send at about <see cref="Fault.BytesPerSecond"/>.</summary>
    Throttle,

    /// <summary>Hold the request until released, then relay it unchanged.</summary>
    Hold,
}
