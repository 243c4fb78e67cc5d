using System.Collections;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Fade;

public partial class ServiceFade
{
    /// <summary>Runs a fade's callback once; a failure is logged with <paramref name="prefix"/>.</summary>
    private static void RunCallback(ref Action? callback, string prefix)
    {
        var c = callback;
        callback = null;
        if (c is null)
            return;
        try { c(); }
        catch (Exception e) { Utils.LogException(e, prefix); }
    }

    /// <summary>What both fades share: the routine handle, the callback run once, and the end (hiding a cleared cover).</summary>
    public abstract class FadeRoutine : IEnumerator
    {
        private protected readonly ServiceFade cover;

        /// <summary>Called once when the fade ends or is finished early.</summary>
        public Action? callback;

        /// <summary>Its routine handle while it runs.</summary>
        public Routine? job;

        private protected bool ended;

        private protected FadeRoutine(ServiceFade cover, Action? callback)
        {
            this.cover = cover;
            this.callback = callback;
        }

        internal Routine? Start()
        {
            var handle = CoroutineHandler.Start(this);
            if (!ended)
                job = handle;
            return job;
        }

        /// <summary>Stops the routine and runs the callback once.</summary>
        private protected void StopAndCall()
        {
            ended = true;
            var j = job;
            job = null;
            j?.Stop();
            RunCallback(ref callback, "Service Fade Callback");
        }

        /// <summary>The natural end at <paramref name="target"/>: the service forgets the job, a clear cover hides, the callback runs.</summary>
        private protected bool End(float target)
        {
            ended = true;
            Forget();
            job = null;
            if (target < 0.01f && IsAlive(cover))
                cover.Hidden();
            RunCallback(ref callback, "Service Fade Callback");
            return false;
        }

        private protected abstract void Forget();

        /// <inheritdoc />
        public object? Current => null;

        /// <inheritdoc />
        public abstract bool MoveNext();

        /// <inheritdoc />
        public void Reset() { }
    }

    /// <summary>An alpha fade: moves the cover's transparency to <see cref="alpha"/> at <see cref="multiplier"/> per real second.</summary>
    public sealed class FadeJob : FadeRoutine
    {
        /// <summary>Alpha per second.</summary>
        public float multiplier;

        /// <summary>The target transparency (0..1).</summary>
        public readonly float alpha;

        /// <summary>The group control it moves.</summary>
        public readonly CanvasGroup target;

        internal FadeJob(ServiceFade cover, float alpha, float duration, Action? callback) : base(cover, callback)
        {
            target = cover.fade_group!;
            this.alpha = Math.Clamp(alpha, 0f, 1f);
            multiplier = duration > 0 ? Math.Abs(this.alpha - target.Alpha) / duration : 0f;
        }

        /// <summary>Ends it now: speed 0, routine stopped, callback run once.</summary>
        public void Finish()
        {
            multiplier = 0;
            StopAndCall();
        }

        private protected override void Forget() => Ended(this);

        /// <inheritdoc />
        public override bool MoveNext()
        {
            if (ended)
                return false;
            float current = target.Alpha;
            if (multiplier > 0 && current != alpha)
            {
                float step = cover.Host.Time.UnscaledDeltaTime * multiplier;
                target.Alpha = Math.Abs(alpha - current) <= step ? alpha : current + MathF.Sign(alpha - current) * step;
                return true;
            }
            return End(alpha);
        }
    }

    /// <summary>
    /// A fill fade: moves the fill image toward <see cref="fill_amount"/> over the first half of
    /// <see cref="duration"/> (at most 0.02 a frame) and holds the covered screen for the second half.
    /// </summary>
    public sealed class FadeJobFillAmount : FadeRoutine
    {
        /// <summary>Fill per second.</summary>
        public readonly float multiplier;

        /// <summary>The target fill (0..1).</summary>
        public readonly float fill_amount;

        /// <summary>The cover's group control.</summary>
        public readonly CanvasGroup target;

        /// <summary>The fill image, or null.</summary>
        public readonly Image? image;

        /// <summary>The whole duration in seconds.</summary>
        public readonly float duration;

        /// <summary>Real seconds held since the fill was reached.</summary>
        public float time;

        /// <summary>Whether the loading UI still has to be shown once the screen is covered.</summary>
        public bool visible_loading_ui;

        internal FadeJobFillAmount(ServiceFade cover, float fill, float duration, Action? callback, bool visible_loading_ui) : base(cover, callback)
        {
            target = cover.fade_group!;
            image = cover.imageFillAmount;
            fill_amount = Math.Clamp(fill, 0f, 1f);
            this.duration = duration;
            this.visible_loading_ui = visible_loading_ui;
            image?.GameObject.SetActive(true);
            float half = duration * 0.5f;
            multiplier = half > 0 && image is not null ? Math.Abs(fill_amount - image.FillAmount) / half : 0f;
        }

        /// <summary>Ends it now at its target (a newer fill fade replaces it): fill set, callback run once.</summary>
        public void Finish()
        {
            if (ended)
                return;
            if (image is not null && IsAlive(image))
                image.FillAmount = fill_amount;
            StopAndCall();
        }

        private protected override void Forget() => Ended(this);

        /// <inheritdoc />
        public override bool MoveNext()
        {
            if (ended)
                return false;
            float dt = cover.Host.Time.UnscaledDeltaTime;
            if (image is not null && multiplier > 0 && image.FillAmount != fill_amount)
            {
                float current = image.FillAmount;
                float step = Math.Min(dt * multiplier, 0.02f);
                image.FillAmount = Math.Abs(fill_amount - current) <= step ? fill_amount : current + MathF.Sign(fill_amount - current) * step;
                return true;
            }
            if (visible_loading_ui && fill_amount > 0.5f)
            {
                visible_loading_ui = false;
                ShowLoadingUI();
            }
            if (fill_amount > 0 && time < duration * 0.5f)
            {
                time += dt;
                return true;
            }
            return End(fill_amount);
        }
    }
}
