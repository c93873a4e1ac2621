namespace Fenwold.Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<int> _released = new();

    /// <summary>
    /// Gives a texture up: it draws no more, and the backend frees what it uploaded for it at its next
    /// frame. Whoever made the texture calls this once nothing shows it.
    /// </summary>
    public void Release(UiTexture? texture)
    {
        if (texture == null || texture.IsReleased) return;
        texture.IsReleased = true;
        _released.Add(texture.Id);
    }

    /// <summary>Textures given up since the last call, by id, moved into ids (the backend's side).</summary>
    public void TakeReleased(List<int> ids)
    {
        if (_released.Count == 0) return;
        ids.AddRange(_released);
        _released.Clear();
    }
}
