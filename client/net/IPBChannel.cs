namespace Base;

/// <summary>The message layer of the socket client: takes each whole received frame and knows the initial key.</summary>
public interface IPBChannel
{
    /// <summary>Takes one whole frame, header included, positioned at 0; true when the frame was taken.</summary>
    bool Handle(MemoryStream stream);

    /// <summary>Returns to the initial key.</summary>
    void ResetKey();
}
