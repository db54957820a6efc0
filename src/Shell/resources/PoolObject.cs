using Kesto.Engine;

/// <summary>Marks a pooled copy with the pool it belongs to.</summary>
public class PoolObject : MonoBehaviour
{
    public string poolName = "";
    public bool isPooled;
}
