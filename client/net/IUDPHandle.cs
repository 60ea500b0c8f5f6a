using System.Net;

namespace Base;

/// <summary>Receives datagrams: the sender, the bytes and their length.</summary>
public interface IUDPHandle
{
    void Handle(IPEndPoint ip, byte[] buffer, int length);
}
