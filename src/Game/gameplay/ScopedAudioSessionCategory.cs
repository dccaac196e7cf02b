namespace Riffmarch.Gameplay;

/// <summary>Sets a category for a while and puts the one before back when disposed.</summary>
public readonly struct ScopedAudioSessionCategory : IDisposable
{
    private readonly AudioSessionCategory? _previousCategory;

    public ScopedAudioSessionCategory(AudioSessionCategory category)
    {
        _previousCategory = AudioSessionCategoryController.CurrentCategory;
        AudioSessionCategoryController.CurrentCategory = category;
    }

    public void Dispose()
    {
        if (_previousCategory is { } previous) AudioSessionCategoryController.CurrentCategory = previous;
    }
}
