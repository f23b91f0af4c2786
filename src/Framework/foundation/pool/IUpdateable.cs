namespace Core;

/// <summary>A part its owner drives once per frame; deltaTime in seconds.</summary>
public interface IUpdateable
{
    void Update(float deltaTime);
}
