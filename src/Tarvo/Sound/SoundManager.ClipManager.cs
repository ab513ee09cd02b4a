using Engine;

namespace Tarvo;

public sealed partial class SoundManager
{
    /// <summary>
    /// The clip cache: clips by name with a recency list (most recently requested first). Loads go through the
    /// resource store asynchronously and are polled in <see cref="Update"/>. Beyond the cache size, entries that no
    /// channel holds and that are not loading are evicted from the least recently requested end.
    /// </summary>
    internal sealed class ClipManager
    {
        private readonly Dictionary<string, Clip> _clips = new();
        private readonly LinkedList<Clip> _rankedClips = new();
        private readonly ResourceStore _store;
        private readonly Logger _log;

        public ClipManager(string rootPath, int cacheSize, ResourceStore store, Logger log)
        {
            RootPath = rootPath;
            CacheSize = cacheSize;
            _store = store;
            _log = log;
        }

        public string RootPath { get; }

        public int CacheSize { get; }

        public int Count => _rankedClips.Count;

        /// <summary>Names from most to least recently requested (for diagnostics and tests).</summary>
        public IEnumerable<string> RankedNames => _rankedClips.Select(c => c.Name);

        public bool TryGet(string name, out Clip clip) => _clips.TryGetValue(name, out clip!);

        /// <summary>The entry for <paramref name="name"/>, moved to the front; a new entry starts loading. Holds no reference.</summary>
        public Clip Load(string name)
        {
            if (_clips.TryGetValue(name, out var clip))
            {
                _rankedClips.Remove(clip.ListNode);
                _rankedClips.AddFirst(clip.ListNode);
                return clip;
            }
            clip = new Clip(name, _store.LoadAsync<Asset>(RootPath + name), _log);
            _clips.Add(name, clip);
            _rankedClips.AddFirst(clip.ListNode);
            return clip;
        }

        public void Update()
        {
            for (var node = _rankedClips.First; node != null; node = node.Next) node.Value.Update();
            // One walk from the back; held or loading entries stay even if that leaves the cache over size.
            for (var node = _rankedClips.Last; node != null && _rankedClips.Count > CacheSize;)
            {
                var previous = node.Previous;
                if (node.Value.ReferenceCount <= 0 && !node.Value.Loading) Unload(node.Value);
                node = previous;
            }
        }

        /// <summary>Evicts every entry that no channel holds and that is not loading.</summary>
        public void UnloadUnused()
        {
            for (var node = _rankedClips.First; node != null;)
            {
                var next = node.Next;
                if (node.Value.ReferenceCount <= 0 && !node.Value.Loading) Unload(node.Value);
                node = next;
            }
        }

        /// <summary>Gives every asset back and empties the cache.</summary>
        public void Dispose()
        {
            for (var node = _rankedClips.First; node != null; node = node.Next) node.Value.ReleaseAsset(_store);
            _rankedClips.Clear();
            _clips.Clear();
        }

        private void Unload(Clip clip)
        {
            _clips.Remove(clip.Name);
            _rankedClips.Remove(clip.ListNode);
            clip.ReleaseAsset(_store);
        }
    }
}
