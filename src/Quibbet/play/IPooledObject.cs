namespace Quibbet.Play;

/// <summary>A pooled object's component that wants to know when the pool hands it out again.</summary>
public interface IPooledObject
{
    void OnObjectSpawn();
}
