namespace yangliToyinli
{
    /// <summary>Raised for a date outside the convertible range or an impossible lunar date.</summary>
    public class ChineseCalendarException : Exception
    {
        public ChineseCalendarException(string msg)
            : base(msg)
        {
        }
    }
}
