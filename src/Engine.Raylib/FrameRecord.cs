namespace Whiskerfling.Engine.Raylib;

/// <summary>One frame's figures: when it ended (seconds since the window opened), where its time went, what it allocated, and the collections so far.</summary>
public readonly record struct FrameRecord(
    long Frame,
    double Seconds,
    double UpdateMs,
    double DrawMs,
    double EndMs,
    double FrameMs,
    long AllocatedBytes,
    int Gen0,
    int Gen1,
    int Gen2);
