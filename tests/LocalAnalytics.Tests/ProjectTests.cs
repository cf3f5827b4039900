/*
 * Guards against a library version that is null or empty.
 */
namespace LocalAnalytics.Tests;

public class ProjectTests
{
    [Fact]
    public void Version_is_set() => Assert.False(string.IsNullOrEmpty(LocalAnalyticsInfo.VERSION));
}
