/*
 * Checks that a UiBinding finds a method by name on its target object and passes it the control's
 * value, its own stored argument or nothing. The Receiver records the calls as text, so one list
 * shows both order and arguments.
 */
using Handhold.Engine.UI;

namespace Handhold.Engine.Tests.UI;

public class BindingTests
{
    [Fact]
    public void A_binding_calls_its_operation_with_the_control_value_or_its_own_argument()
    {
        var rt = new Runtime();
        var r = rt.CreateObject("Receiver").AddComponent<Receiver>();
        new UiBinding { target = r.GameObject, method = "Slid" }.Invoke(0.5f);
        new UiBinding { target = r.GameObject, method = "Picked" }.Invoke(3);
        new UiBinding { target = r.GameObject, method = "Open", argument = UiArgument.Text, textArgument = "https://a.example/" }.Invoke(null);
        // Clicked takes no parameter, so the value true is dropped.
        new UiBinding { target = r.GameObject, component = "Receiver", method = "Clicked" }.Invoke(true);
        Assert.Equal(["slide 0.50", "pick 3", "open https://a.example/", "click"], r.Calls);
    }

    [Fact]
    public void A_binding_to_nothing_logs_one_error_line_and_does_nothing()
    {
        var rt = new Runtime();
        var r = rt.CreateObject("Receiver").AddComponent<Receiver>();
        var wrong = new UiBinding { target = r.GameObject, method = "Missing" };
        var gone = new UiBinding { target = null, method = "Clicked" };
        using var cap = Log.Capture();
        wrong.Invoke(null);
        wrong.Invoke(null);
        gone.Invoke(null);
        // Three calls give two errors: the wrong binding logs on its first call only, the null
        // target adds its own.
        var errors = cap.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("Missing", errors[0]);
        Assert.Empty(r.Calls);
    }
}
