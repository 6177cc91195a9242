namespace Quibbix.Platform;

/// <summary>The creation step: runs once, after every object of the same screen (or copy) is constructed.</summary>
public interface IOnCreate
{
    void OnCreate();
}
