namespace Ironvale.Platform.Network;

/// <summary>What a view remembers of its stream: as the writer, its last two keyframes and the last snapshot it sent; as a reader, the last two keyframes and the state it received.</summary>
internal sealed class ViewStreamState
{
    // ---- writing ----

    /// <summary>The number of the view's last update sent; the next one is a higher number.</summary>
    public byte Sequence;
    public EncodedSnapshot Keyframe = new();
    public byte KeyframeSequence;
    public double KeyframeTime;
    public EncodedSnapshot PreviousKeyframe = new();
    public byte PreviousKeyframeSequence;
    public bool HasPreviousKeyframe;
    public readonly EncodedSnapshot LastSent = new();

    /// <summary>Keyframes still to send before deltas start: more than one after a fresh start, so one loss does not leave a reader waiting.</summary>
    public int KeyframesToSend = FreshKeyframes;

    public const int FreshKeyframes = 3;

    private bool keyframeSinceForget;

    /// <summary>Sends of an unchanged snapshot since the last change: a few go out so a loss or a blend's end is covered, then the view is quiet.</summary>
    public int UnchangedSends;

    public bool HasKeyframe => KeyframesToSend == 0;

    public void ForgetSent()
    {
        KeyframesToSend = FreshKeyframes;
        HasPreviousKeyframe = keyframeSinceForget = false;
    }

    public void KeyframeSent(EncodedSnapshot snapshot, byte sequence, double now)
    {
        (PreviousKeyframe, Keyframe) = (Keyframe, PreviousKeyframe);
        PreviousKeyframeSequence = KeyframeSequence;
        HasPreviousKeyframe = keyframeSinceForget;
        keyframeSinceForget = true;
        Keyframe.CopyFrom(snapshot);
        KeyframeSequence = sequence;
        KeyframeTime = now;
        if (KeyframesToSend > 0) KeyframesToSend--;
    }

    // ---- reading ----

    public int ReceivedSender;
    public byte ReceivedSequence;
    public object[]? ReceivedKeyframe;
    public byte ReceivedKeyframeSequence;
    public object[]? ReceivedPreviousKeyframe;
    public byte ReceivedPreviousKeyframeSequence;

    public void KeyframeReceived(object[] values, byte sequence)
    {
        ReceivedPreviousKeyframe = ReceivedKeyframe;
        ReceivedPreviousKeyframeSequence = ReceivedKeyframeSequence;
        ReceivedKeyframe = values;
        ReceivedKeyframeSequence = sequence;
    }

    /// <summary>The keyframe sent at <paramref name="sequence"/>, if it arrived and is one of the last two.</summary>
    public object[]? ReceivedKeyframeAt(byte sequence)
        => ReceivedKeyframe != null && ReceivedKeyframeSequence == sequence ? ReceivedKeyframe
        : ReceivedPreviousKeyframe != null && ReceivedPreviousKeyframeSequence == sequence ? ReceivedPreviousKeyframe
        : null;

    public void ForgetReceived()
    {
        ReceivedSender = 0;
        ReceivedKeyframe = null;
        ReceivedPreviousKeyframe = null;
    }
}
