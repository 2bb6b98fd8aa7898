namespace Kavo
{
    /// <summary>
    /// A full-screen waterfall: all items load side by side, and a show tries them in list order
    /// until one does not fail. Only Failed passes the show on; the items after the one that
    /// answered are only reloaded.
    /// </summary>
    public class MultiFullScreenAd : ObserverManager<AdObserver>, IFullScreenAd, IMultiAd<IFullScreenAd>
    {
        readonly List<IFullScreenAd> _items = new();
        readonly ObserverHandle _handle = new();

        public virtual void AddItem(IFullScreenAd item)
        {
            ArgumentNullException.ThrowIfNull(item);
            _items.Add(item);
            _handle.Bind(item).AddObserver(new AdObserver
            {
                OnLoaded = () => DispatchEvent(o => o.OnLoaded?.Invoke()),
                OnLoadResult = r => DispatchEvent(o => o.OnLoadResult?.Invoke(r)),
                OnClicked = () => DispatchEvent(o => o.OnClicked?.Invoke()),
            });
        }

        /// <summary>
        /// An item that has nothing loaded counts as Failed without being asked to show: a network
        /// advert's guard would answer Failed anyway, and a null advert would answer at random, so
        /// a reward could follow an advert nobody saw.
        /// </summary>
        public virtual async Task<AdResult> Show()
        {
            var result = AdResult.Failed;
            foreach (var item in _items.ToArray())
            {
                if (result == AdResult.Failed && item.IsLoaded) result = await item.Show();
                if (!item.IsLoaded) Utils.NoAwait(item.Load);
            }
            return result;
        }

        public virtual bool IsLoaded => _items.Any(i => i.IsLoaded);

        public virtual Task<bool> Load()
        {
            var tasks = new List<Task<bool>>(_items.Count);
            foreach (var item in _items) tasks.Add(item.IsLoaded ? Task.FromResult(true) : item.Load());
            return Internal.Waterfall.FirstTrue(tasks);
        }
    }
}
