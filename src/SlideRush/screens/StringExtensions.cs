public static class StringExtensions
{
    /// <summary>"hELLO" reads "Hello"; an empty text stays empty.</summary>
    public static string FirstCharToUpper(this string input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        return char.ToUpperInvariant(input[0]) + input[1..].ToLowerInvariant();
    }
}
