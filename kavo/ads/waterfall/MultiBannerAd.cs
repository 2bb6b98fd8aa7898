using System.Numerics;

namespace Kavo
{
    /// <summary>
    /// A banner waterfall: every item loads, and the first loaded item in list order is the one on
    /// screen while the waterfall is visible, so a banner of higher priority that loads later takes
    /// the screen over.
    /// </summary>
    public class MultiBannerAd : ObserverManager<AdObserver>, IBannerAd, IMultiAd<IBannerAd>
    {
        bool _visible;
        readonly List<IBannerAd> _items = new();
        readonly ObserverHandle _handle = new();
        IBannerAd? _activeItem;
        readonly HashSet<IBannerAd> _loadedItems = new(ReferenceEqualityComparer.Instance);

        public virtual void AddItem(IBannerAd item)
        {
            ArgumentNullException.ThrowIfNull(item);
            _items.Add(item);
            item.IsVisible = _visible;
            _handle.Bind(item).AddObserver(new AdObserver
            {
                OnLoaded = () =>
                {
                    _loadedItems.Add(item);
                    ChooseActiveItem();
                    DispatchEvent(o => o.OnLoaded?.Invoke());
                },
                OnLoadResult = r => DispatchEvent(o => o.OnLoadResult?.Invoke(r)),
                OnClicked = () => DispatchEvent(o => o.OnClicked?.Invoke()),
            });
        }

        /// <summary>Shows or hides the active item, and starts the loads of the items that never loaded.</summary>
        public virtual bool IsVisible
        {
            set
            {
                _visible = value;
                ChooseActiveItem();
                foreach (var item in _items.ToArray())
                    if (!_loadedItems.Contains(item)) Utils.NoAwait(item.Load);
            }
        }

        public virtual Vector2 Anchor { set { foreach (var item in _items) item.Anchor = value; } }

        public virtual Vector2 Position { set { foreach (var item in _items) item.Position = value; } }

        /// <summary>The largest width and the largest height over the items, taken separately.</summary>
        public virtual Vector2 Size
        {
            get
            {
                var size = Vector2.Zero;
                foreach (var item in _items) size = Vector2.Max(size, item.Size);
                return size;
            }
            set { foreach (var item in _items) item.Size = value; }
        }

        public virtual bool IsLoaded => _items.Any(i => i.IsLoaded);

        /// <summary>True as soon as one item yields true; the banner on screen is not reloaded.</summary>
        public virtual Task<bool> Load()
        {
            var tasks = new List<Task<bool>>(_items.Count);
            foreach (var item in _items)
            {
                if (_visible && ReferenceEquals(item, _activeItem)) tasks.Add(Task.FromResult(false));
                else if (_loadedItems.Contains(item)) tasks.Add(Task.FromResult(true));
                else tasks.Add(item.Load());
            }
            return Internal.Waterfall.FirstTrue(tasks);
        }

        void ChooseActiveItem()
        {
            var previous = _activeItem;
            var first = _items.FirstOrDefault(_loadedItems.Contains);
            if (first != null) _activeItem = first;
            if (_activeItem != null) _activeItem.IsVisible = _visible;
            if (previous != null && !ReferenceEquals(previous, _activeItem)) previous.IsVisible = false;
        }

        internal IBannerAd? ActiveItem => _activeItem;
    }
}

namespace Kavo.Internal
{
    internal static class Waterfall
    {
        /// <summary>True when the first of the tasks to yield true does; false when all yield false or there are none. The rest go on.</summary>
        internal static async Task<bool> FirstTrue(List<Task<bool>> tasks)
        {
            while (tasks.Count > 0)
            {
                var done = await Task.WhenAny(tasks);
                tasks.Remove(done);
                if (await done) return true;
            }
            return false;
        }
    }
}
