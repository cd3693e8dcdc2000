namespace Quorvel.GameClient;

/// <summary>Compares the local progress with the cloud copy.</summary>
public interface IArchiveCheck
{
    void CheckArchive();
}
