using Fenwold.Album;
using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Services;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// The album's side of the home screen: the frog count opens it, its button carries a mark while a
/// remembered page waits to be seen, meals are counted on the eater's page, and the shutter shown while
/// a frog is looked at keeps that frog's photo.
/// </summary>
public sealed partial class HomePresenter
{
    private readonly EventBag _albumEvents = new();

    /// <summary>The frog the camera orbits, or null in the default view.</summary>
    public UnitView? ZoomedUnit =>
        _cameraController is { IsFreeLook: true, FreeLook.Follow: { } target } && !target.GameObject.IsDestroyed
            ? target.GameObject.GetComponent<UnitView>()
            : null;

    private void StartAlbum()
    {
        try
        {
            var album = FrogAlbum.Current;
            album.Sync(User.units);
            _albumEvents.On(h => album.OnChanged += h, h => album.OnChanged -= h, OnAlbumChanged);
            OnAlbumChanged();
        }
        catch (Exception)
        {
            // the terrarium plays on without its album
        }
    }

    // a scene reload (a migration, a new language) writes what the meals changed
    private void StopAlbum()
    {
        _albumEvents.Dispose();
        try
        {
            GameServices.Of(World).Singletons.Get<FrogAlbum>()?.Flush();
        }
        catch (Exception)
        {
            // the counts wait for the next write
        }
    }

    private void OnAlbumChanged() => _view?.UpdateAlbumMark(FrogAlbum.Current.HasUnseen);

    private void OnOpenAlbum()
    {
        if (HasDialog) return;
        if (RootCanvas.Instance.AddDialogPrefab(AlbumContent.ALBUM_DIALOG) is AlbumDialog album) album.OnRename += OnRenameFromAlbum;
    }

    // the same rename as a tap on the frog's label, over the album
    private void OnRenameFromAlbum(AlbumPage page)
    {
        try
        {
            var album = FrogAlbum.Current;
            foreach (var unit in User.units)
            {
                if (album.PageOf(unit) != page) continue;
                OpenUnitNameChangeDialog(unit);
                return;
            }
        }
        catch (Exception)
        {
            // the page stays as it was
        }
    }

    /// <summary>
    /// A photo of the frog looked at for its page: the terrarium's camera alone rendered off screen, as
    /// the share button's capture does but without the interface.
    /// </summary>
    private void OnShutter()
    {
        if (ZoomedUnit?.Record is not { } record || _worldCamera == null) return;
        try
        {
            var frame = World.Offscreen?.Render(_worldCamera, null);
            if (frame == null || !FrogAlbum.Current.AddPhoto(record, frame, DateUti.UnixTimeNow())) return;
            ActionSound.Play(ActionSound.SHUTTER);
            _view?.ShowPhotoKept(PhotosOf(record));
        }
        catch (Exception)
        {
            // a photo that fails is a photo not taken
        }
    }

    private static int PhotosOf(UserData.Unit record)
    {
        try
        {
            return FrogAlbum.Current.PageOf(record)?.photos.Count ?? 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>The shutter's count for the frog the camera has just turned to.</summary>
    private void ShowPhotoCount(UnitView unit) => _view?.UpdatePhotoCount(unit.Record is { } record ? PhotosOf(record) : 0);

    // the page shows the new name at once
    private void SyncAlbum()
    {
        try
        {
            FrogAlbum.Current.Sync(User.units);
        }
        catch (Exception)
        {
            // the page catches up at the next sync
        }
    }

    private static void OnUnitAte(UserData.Unit unit)
    {
        try
        {
            FrogAlbum.Current.RecordMeal(unit);
        }
        catch (Exception)
        {
            // a page not written is a meal not counted; the meal itself goes on
        }
    }
}
