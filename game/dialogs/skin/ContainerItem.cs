using Engine;

namespace velmora;

/// <summary>
/// Fills the skin shop's cards from the stored skin list: the displayed skins in ascending index
/// order (a sorted copy; the shared list is left as other screens keep it), each in the next card;
/// a displayed skin without a record fills no card, and cards left over are hidden. Any change a
/// card reports refreshes every card from storage.
///
/// Refreshes do not nest: one asked for while a card's handler runs (<see cref="Batch"/>) or while
/// the cards are being filled (a card ending a trial as it loads) is done once that work has
/// finished. A damaged stored list shows as the default list with its whole records (said once, cut short).
/// </summary>
public sealed class ContainerItem : Behaviour
{
    internal List<SkinItem> _items = new();
    int _depth;
    bool _dirty;

    /// <summary>The cards in display order.</summary>
    public IReadOnlyList<SkinItem> Items => _items;

    protected override void Awake()
    {
        foreach (var item in _items) item.ItemChangedCallback_ = OnItemChanged;
    }

    protected override void Start() => UpdateItems();

    void OnItemChanged(SkinTank changed)
    {
        if (IsDestroyed) return;
        if (_depth > 0)
        {
            _dirty = true;
            return;
        }
        UpdateItems();
    }

    /// <summary>Runs a card's handler; the refreshes it asks for wait until it returns.</summary>
    internal void Batch(Action action)
    {
        _depth++;
        try { action(); }
        finally { _depth--; }
        if (_depth == 0 && _dirty && !IsDestroyed) UpdateItems();
    }

    /// <summary>Reloads every card from the stored skin list.</summary>
    public void UpdateItems()
    {
        CrashlyticAgent.LogDebug(this, nameof(UpdateItems));
        _depth++;
        try
        {
            // A card that ends a trial while it loads changes the list; a second pass shows that.
            int passes = 0;
            do
            {
                _dirty = false;
                Fill(ReadList());
            } while (_dirty && ++passes < 3);
            _dirty = false;
        }
        finally { _depth--; }
    }

    void Fill(DataSkins list)
    {
        var order = Constant.skin.displayedIndexes.OrderBy(i => i).ToList();
        int card = 0;
        foreach (var index in order)
        {
            if (card >= _items.Count) break;
            var record = list.data.FirstOrDefault(d => d.index == index);
            if (record == null) continue;
            var item = _items[card++];
            item.gameObject.SetActive(true);
            item.Load(record);
        }
        for (; card < _items.Count; card++) _items[card].gameObject.SetActive(false);
    }

    static DataSkins ReadList() => ServiceLocator.Instance().GetService<ISaveDataManager>().LoadSkins();
}
