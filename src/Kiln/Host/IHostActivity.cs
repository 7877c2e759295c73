namespace Kiln.Host;

/// <summary>A host object that takes calls by name itself instead of by its public methods.</summary>
public interface IHostActivity
{
    /// <summary>Runs the method called <paramref name="method"/>; throws <see cref="HostException"/> when there is none.</summary>
    void Invoke(string method, object[] args);
}
