namespace Corvenet.Core;

/// <summary>Receives each tick of <see cref="CvnTimer"/> with the new value of <see cref="CvnTimer.CurrentTick"/>.</summary>
public delegate void TickActionHandler(long currentTick);

/// <summary>Receives the end of a condition wait: true when the condition was met within the time limit.</summary>
public delegate void TimerActionCompleteHandler(bool isSuccessful);

/// <summary>Receives the round-trip time of a ping in milliseconds (at least the time limit when no answer came).</summary>
public delegate void WaitPingCallback(int time);

/// <summary>A ping's end: whether the address answered, and the round trip (answered) or the time waited (not).</summary>
public delegate void PingReplyCallback(bool answered, int milliseconds);
