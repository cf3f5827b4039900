/// <summary>A pooled list handed out by an <see cref="IListPool{T}"/>.</summary>
public class ListPoolElement<T>
{
    public List<T> List { get; private set; } = new();

    public void Create(List<T> list) => List = list;

    public void Clear() => List.Clear();
}

public interface IListPool<T>
{
    ListPoolElement<T> GetList();
    void StoreListElement(ListPoolElement<T> element);
}
