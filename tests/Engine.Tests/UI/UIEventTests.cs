/*
 * Checks the two kinds of handler a UI event holds: persistent calls, stored as a target plus a
 * method name, and listeners added from code. Retry is the target and keeps what it was called
 * with. One test follows a stored call through Instantiate, the other follows the value a toggle
 * passes and the log messages for calls that cannot be made.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIEventTests
{
    private sealed class Retry : Behaviour
    {
        public int Count;
        public List<bool> States = new();
        /// <summary>
        /// Private on purpose for the test: a stored call finds it by name all the same.
        /// </summary>
        private void OnRetryButton() => Count++;
        public void OnToggle(bool on) => States.Add(on);
    }

    [Fact]
    public void Stored_calls_run_before_code_listeners_and_copies_call_their_own_target()
    {
        using var host = TestHost.Create();
        var template = SceneObject.CreateDetached("Screen");
        var retry = template.AddComponent<Retry>();
        var buttonObject = SceneObject.CreateDetached("RetryButton");
        buttonObject.Transform.SetParent(template.Transform, false);
        var button = buttonObject.AddComponent<Button>();
        // The target is the template's own component, so instantiating has to redirect it to the
        // copy's.
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = retry, Method = "OnRetryButton" });

        var copy = host.Scene.Instantiate(template);
        var copyRetry = copy.GetComponent<Retry>()!;
        var copyButton = copy.Transform.Find("RetryButton")!.SceneObject.GetComponent<Button>()!;
        var order = new List<string>();
        // The count is read when the listener runs, so "after 1" proves the stored call came
        // first.
        copyButton.OnClick.AddListener(() => order.Add($"listener after {copyRetry.Count}"));

        copyButton.OnClick.Invoke();
        Assert.Equal(1, copyRetry.Count);
        Assert.Equal(0, retry.Count);
        Assert.Equal(["listener after 1"], order);
        // Clears code listeners but leaves stored calls: the count goes on to 2 while the order
        // list stays at one entry.
        copyButton.OnClick.RemoveAllListeners();
        copyButton.OnClick.Invoke();
        Assert.Equal(2, copyRetry.Count);
        Assert.Single(order);
    }

    [Fact]
    public void A_stored_call_may_take_the_value_and_a_missing_method_or_target_is_reported()
    {
        using var host = TestHost.Create();
        var o = new SceneObject("Menu");
        var retry = o.AddComponent<Retry>();
        var toggle = o.AddComponent<Toggle>();
        toggle.OnValueChanged.PersistentCalls.Add(new PersistentCall { Target = retry, Method = "OnToggle" });
        toggle.OnValueChanged.PersistentCalls.Add(new PersistentCall { Target = retry, Method = "NoSuchMethod" });
        // Without a target there is no object to name, so the expected warning gives just the
        // method.
        toggle.OnValueChanged.PersistentCalls.Add(new PersistentCall { Target = null, Method = "OnToggle" });
        var messages = new List<LogMessage>();
        host.Log.MessageReceived += messages.Add;

        // Changing the value raises the event. The good call receives true, and the two broken
        // ones are logged in stored order without throwing.
        toggle.IsOn = true;
        Assert.Equal([true], retry.States);
        Assert.Equal(
            [
                (LogType.Error, "UI event: Retry on 'Menu' has no method 'NoSuchMethod' taking no arguments or one Boolean."),
                (LogType.Warning, "UI event: the target of 'OnToggle' is missing; the call is skipped."),
            ],
            messages.Select(m => (m.Type, m.Text)));
    }
}
