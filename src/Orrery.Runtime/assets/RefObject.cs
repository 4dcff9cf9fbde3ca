/// <summary>A reference-counted object: <see cref="Release"/> from 1 to 0 deletes it. Main thread only.</summary>
public abstract class RefObject
{
    protected int m_ReferencedCount;

    public int ReferencedCount => m_ReferencedCount;

    public void Retain() => m_ReferencedCount++;

    public virtual void Release()
    {
        m_ReferencedCount--;
        if (m_ReferencedCount == 0)
        {
            DeleteSelf();
        }
    }

    public abstract void DeleteSelf();
}
