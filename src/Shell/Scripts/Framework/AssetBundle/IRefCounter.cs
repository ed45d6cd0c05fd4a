public interface IRefCounter
{
    int RefCount { get; }
    void Retain();
    void Release();
}

public class SimpleRefCounter : IRefCounter
{
    public virtual int RefCount { get; private set; }

    public virtual void Retain() => RefCount++;

    /// <summary>The count may go below 0; only the step from 1 to 0 calls <see cref="OnZeroRef"/>.</summary>
    public virtual void Release()
    {
        RefCount--;
        if (RefCount == 0) OnZeroRef();
    }

    protected virtual void OnZeroRef() { }
}
