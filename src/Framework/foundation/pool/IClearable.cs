namespace Core;

/// <summary>A record that can be reset for reuse; pools call Clear when it is given back.</summary>
public interface IClearable
{
    void Clear();
}
