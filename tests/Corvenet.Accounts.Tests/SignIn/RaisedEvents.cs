using Corvenet.Core;
using Corvenet.Views;

namespace Corvenet.Accounts.Tests.SignIn;

/// <summary>
/// Records what the sign-in flows raise on the facade's event channel. The channel is process-wide, so the
/// listeners are added once and feed whichever recorder is current; the tests that use it run one at a time.
/// </summary>
public sealed class RaisedEvents
{
    private static readonly object Gate = new();
    private static RaisedEvents? _current;
    private static bool _listening;

    private readonly List<(string Key, object? Data)> _raised = new();

    private static readonly string[] Keys =
    {
        CvnEventKeys.showLoadingInfo, CvnEventKeys.hideLoadingInfo, CvnEventKeys.showOkDialogBox,
        CvnEventKeys.showSignInView, CvnEventKeys.hideSignInView, CvnEventKeys.showSignUpView, CvnEventKeys.hideSignUpView,
        CvnEventKeys.showEmailConfirmationView, CvnEventKeys.hideEmailConfirmationView,
        CvnEventKeys.showPasswordResetCodeView, CvnEventKeys.hidePasswordResetCodeView,
        CvnEventKeys.showPasswordResetView, CvnEventKeys.hidePasswordResetView, CvnEventKeys.setSignInDefaultCredentials,
    };

    /// <summary>A recorder that receives every raise from now on (until the next one starts).</summary>
    public static RaisedEvents Start()
    {
        var recorder = new RaisedEvents();
        lock (Gate)
        {
            if (!_listening)
            {
                foreach (var key in Keys)
                {
                    var name = key;
                    Cvn.Events.AddListener(name, message => _current?.Add(name, message.As<object>()), autoUnsubscribe: false);
                }
                _listening = true;
            }
            _current = recorder;
        }
        return recorder;
    }

    private void Add(string key, object? data)
    {
        lock (_raised)
            _raised.Add((key, data));
    }

    public IReadOnlyList<(string Key, object? Data)> All
    {
        get
        {
            lock (_raised)
                return _raised.ToArray();
        }
    }

    public IReadOnlyList<string> Names => All.Select(e => e.Key).ToArray();

    public bool Has(string key) => All.Any(e => e.Key == key);

    public int Count(string key) => All.Count(e => e.Key == key);

    public object? Last(string key) => All.Last(e => e.Key == key).Data;

    public void Clear()
    {
        lock (_raised)
            _raised.Clear();
    }
}
