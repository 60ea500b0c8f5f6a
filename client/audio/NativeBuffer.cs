using System.Runtime.InteropServices;

/// <summary>Zeroed native memory for a coder's output; copies out of it are checked against both sizes.</summary>
internal sealed unsafe class NativeBuffer : SafeHandle
{
    public NativeBuffer(int length)
        : base(IntPtr.Zero, true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Length = length;
        SetHandle((IntPtr)NativeMemory.AllocZeroed((nuint)length));
    }

    public int Length { get; }

    public byte* Pointer => IsClosed ? throw new ObjectDisposedException(nameof(NativeBuffer)) : (byte*)handle;

    public override bool IsInvalid => handle == IntPtr.Zero;

    /// <summary>Copies the first <paramref name="count"/> bytes into <paramref name="destination"/>; false, copying nothing, when either is too small.</summary>
    public bool CopyTo(byte[] destination, int count)
    {
        if (count < 0 || count > Length || count > destination.Length)
        {
            return false;
        }

        new ReadOnlySpan<byte>(Pointer, count).CopyTo(destination);
        return true;
    }

    protected override bool ReleaseHandle()
    {
        NativeMemory.Free((void*)handle);
        return true;
    }
}
