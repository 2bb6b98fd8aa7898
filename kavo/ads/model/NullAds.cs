using System.Numerics;

namespace Kavo
{
    /// <summary>
    /// Stands in for an advert of a network or format that the configuration does not know. It
    /// sends nothing, never dispatches an event and is never loaded; a load answers at random
    /// after 1000 ms.
    /// </summary>
    public class NullAd : ObserverManager<AdObserver>, IAd
    {
        /// <summary>A uniform integer in [0, n); tests replace it to fix the draws.</summary>
        internal static Func<int, int> Draw = n => System.Random.Shared.Next(0, n);

        public virtual bool IsLoaded => false;

        /// <summary>True or false with even odds; <see cref="IsLoaded"/> stays false either way.</summary>
        public virtual async Task<bool> Load()
        {
            await Task.Delay(1000);
            return Draw(2) == 0;
        }
    }

    /// <summary>A null banner that keeps its geometry: the anchor, the top-left corner and the size.</summary>
    public class NullBannerAd : NullAd, IBannerAd
    {
        Vector2 _anchor;
        Vector2 _position;
        Vector2 _size;

        /// <summary>Stored; nothing is shown.</summary>
        public virtual bool IsVisible { get; set; }

        /// <summary>Moves the corner so that the point under the old anchor stays where it was.</summary>
        public virtual Vector2 Anchor
        {
            set
            {
                _position -= (value - _anchor) * _size;
                _anchor = value;
            }
        }

        /// <summary>Stores the corner: the point minus anchor times size.</summary>
        public virtual Vector2 Position { set => _position = value - _anchor * _size; }

        /// <summary>Keeps the anchored point in place; (0, 0) until a size is set.</summary>
        public virtual Vector2 Size
        {
            get => _size;
            set
            {
                _position -= (value - _size) * _anchor;
                _size = value;
            }
        }

        /// <summary>The banner's top-left corner.</summary>
        internal Vector2 Corner => _position;
    }

    /// <summary>A null full-screen advert: a show waits 1000 ms and answers at random, never Capped.</summary>
    public class NullFullScreenAd : NullAd, IFullScreenAd
    {
        static readonly AdResult[] Results =
        {
            AdResult.Failed, AdResult.Canceled, AdResult.Completed, AdResult.NotInitialized,
            AdResult.NotConfigured, AdResult.Canceled, AdResult.NoInternet, AdResult.NotLoaded,
        };

        public virtual async Task<AdResult> Show()
        {
            await Task.Delay(1000);
            return Results[Draw(8)];
        }
    }
}
