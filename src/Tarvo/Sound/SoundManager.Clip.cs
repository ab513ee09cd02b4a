using Engine;

namespace Tarvo;

public sealed partial class SoundManager
{
    /// <summary>
    /// One entry of the clip cache: a clip requested by name, loading, loaded or failed. Channels that play it hold a
    /// reference; entries nobody holds can be evicted.
    /// </summary>
    internal sealed class Clip
    {
        private readonly Logger _log;
        private ResourceRequest<Asset>? _loadRequest;
        private int _referenceCount;

        public Clip(string name, ResourceRequest<Asset> loadRequest, Logger log)
        {
            Name = name;
            _loadRequest = loadRequest;
            _log = log;
            ListNode = new LinkedListNode<Clip>(this);
        }

        /// <summary>The name it was requested by, below the manager's asset root.</summary>
        public string Name { get; }

        public AudioClip? AudioClip { get; private set; }

        /// <summary>Why the load failed, or null.</summary>
        public Exception? Exception { get; private set; }

        /// <summary>Its place in the recency list of the cache.</summary>
        public LinkedListNode<Clip> ListNode { get; }

        public int ReferenceCount => _referenceCount;

        public bool Loading => AudioClip == null && Exception == null;

        /// <summary>Seconds the loaded clip lasts, 0 while none is loaded.</summary>
        public float Length => AudioClip?.Length ?? 0f;

        public void AddReference() => _referenceCount++;

        public void Release() => _referenceCount--;

        /// <summary>Takes the result of a finished load: the clip, or an error that is logged.</summary>
        public void Update()
        {
            if (!Loading || _loadRequest == null || !_loadRequest.IsDone) return;
            var asset = _loadRequest.Asset;
            if (asset is AudioClip clip)
            {
                AudioClip = clip;
                return;
            }
            Exception = new InvalidOperationException(asset == null
                ? "can't load asset name=" + Name
                : "the asset is not AudioClip type=" + asset.GetType().Name);
            _log.Exception(Exception);
        }

        /// <summary>Gives the loaded asset (if any) back to the resource store and forgets the load.</summary>
        public void ReleaseAsset(ResourceStore store)
        {
            if (_loadRequest is { IsDone: true, Asset: { } asset }) store.Release(asset);
            _loadRequest = null;
        }
    }
}
