using System.Globalization;

namespace Varnel.Tonrow.Songs;

/// <summary>Why a file does not make a song.</summary>
public sealed class SongImportException : Exception
{
    public enum Why
    {
        NotMidi, Damaged, NoNotes, OnlyDrums, TooLarge, Unreadable,
        /// <summary>Too few ticks a beat for any tile length.</summary>
        Coarse,
        /// <summary>A folder, or a pipe, device or socket: only regular files are read.</summary>
        Folder, NotAFile,
        /// <summary>More notes, or a longer chart, than a song may have.</summary>
        TooManyNotes, TooLong,
        /// <summary>The song was made but could not be written into the data folder.</summary>
        NotSaved,
    }

    public readonly Why Reason;
    /// <summary>Figures for the player's reason (the count and the limit of <see cref="Why.TooManyNotes"/>, ...).</summary>
    public readonly object[] Figures;

    public SongImportException(Why reason, string message, params object[] figures) : base(message)
    {
        Reason = reason;
        Figures = figures ?? Array.Empty<object>();
    }
}
