/*
 * Checks two calculations by table, without a window or a socket: the mailto link built by
 * MailLink and the waiting time granted by ConnectionTest.TimeOut. Each row's name serves only to
 * identify the case in a failure message.
 */
using Desktop.Host;
using Xunit;

namespace Desktop.Tests;

/// <summary>The desktop's side of the feedback mail and of the connection check.</summary>
public class FeedbackMailAndConnectionTests
{
    [Theory]
    [InlineData("an ampersand that would start a new field", "a&cc=x@y.z", "a%26cc%3Dx%40y.z")]
    [InlineData("a question mark that would start the fields", "why? because", "why%3F%20because")]
    [InlineData("a hash that would cut the link", "stage #3", "stage%20%233")]
    [InlineData("a line break that would add a header", "ok\r\nBcc: x@y.z", "ok%0D%0ABcc%3A%20x%40y.z")]
    [InlineData("a Thai line", "ดี\n", "%E0%B8%94%E0%B8%B5%0A")]
    public void The_feedback_mail_is_one_link_whose_subject_and_body_cannot_add_fields_or_headers(string name, string body, string encoded)
    {
        var link = Engine.Application.MailLink("support@velmora.example.com", "FeedBack", body)!;
        Assert.True(link == "mailto:support@velmora.example.com?subject=FeedBack&body=" + encoded, $"{name}: the mail link reads {link}");
        Assert.Single(link, '?');
        Assert.Single(link, '&');
        Assert.DoesNotContain(link, c => char.IsControl(c) || c == '#' || c == ' ');
    }

    /// <summary>
    /// The asked seconds are held between 0 and 5: 5000 and infinity give 5, 2 stays 2, and both -1
    /// and NaN give 0.
    /// </summary>
    [Theory]
    [InlineData("the connection dialog's 5000 s", 5000f, 5.0)]
    [InlineData("a short test", 2f, 2.0)]
    [InlineData("for ever", float.PositiveInfinity, 5.0)]
    [InlineData("no time", 0f, 0.0)]
    [InlineData("a negative time", -1f, 0.0)]
    [InlineData("not a number", float.NaN, 0.0)]
    public void A_real_connection_test_gives_up_within_five_seconds(string name, float asked, double seconds) =>
        Assert.True(ConnectionTest.TimeOut(asked) == TimeSpan.FromSeconds(seconds), $"{name}: the player would wait {ConnectionTest.TimeOut(asked)}");
}
