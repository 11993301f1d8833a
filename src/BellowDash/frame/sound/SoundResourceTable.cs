using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// A scene's sounds by key. When started it registers with the sound manager under each id of
/// <see cref="soundFolderArray"/>, and it unregisters when destroyed, so tables come and go with their scenes.
/// </summary>
public class SoundResourceTable : Component
{
    public string[]? soundFolderArray;

    public SoundResource[] sfxResources = Array.Empty<SoundResource>();

    public SoundResource[] bgmResources = Array.Empty<SoundResource>();

    public Dictionary<string, SoundResource> sfxList = new();

    public Dictionary<string, SoundResource> bgmList = new();

    public SoundResource? GetSFXResource(string key) => sfxList.GetValueOrDefault(key);

    public SoundResource? GetBGMResource(string key) => bgmList.GetValueOrDefault(key);

    protected override void Start()
    {
        if (soundFolderArray is null || soundFolderArray.Length == 0)
        {
            return;
        }

        sfxList = Index(sfxResources);
        bgmList = Index(bgmResources);
        foreach (var id in soundFolderArray)
        {
            GlobalManagerTable.SoundManager?.AddSoundTable(id, this);
        }
    }

    protected override void OnDestroy()
    {
        if (soundFolderArray is null)
        {
            return;
        }

        var manager = GlobalManagerTable.SoundManager;
        foreach (var id in soundFolderArray)
        {
            // Another table may hold the id (this one's registration was refused): leave that one in place.
            if (manager?.GetSoundTable(id) == this)
            {
                manager.RemoveSoundTable(id);
            }
        }
    }

    private Dictionary<string, SoundResource> Index(SoundResource[] resources)
    {
        var list = new Dictionary<string, SoundResource>();
        foreach (var resource in resources)
        {
            if (!list.TryAdd(resource.key, resource))
            {
                Log.Error($"The sound key \"{resource.key}\" is in the table \"{Name}\" twice; the first one is kept.");
            }
        }

        return list;
    }
}
