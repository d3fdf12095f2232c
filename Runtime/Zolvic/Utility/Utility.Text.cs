namespace Zolvic;

/// <summary>The framework's static helper families.</summary>
public static partial class Utility
{
    /// <summary>Composite formatting with 1 to 16 arguments, through a replaceable helper. The <c>Format</c> forms are generated.</summary>
    public static partial class Text
    {
        private static ITextHelper? s_TextHelper;

        public partial interface ITextHelper;

        /// <summary>Installs the helper; null means the platform's formatting.</summary>
        public static void SetTextHelper(ITextHelper? textHelper) => s_TextHelper = textHelper;

        private static ITextHelper? HelperFor(string format)
        {
            Check.NotNull(format, "Format is invalid.");
            return s_TextHelper;
        }
    }
}
