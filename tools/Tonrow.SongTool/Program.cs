/*
 * Passes the command line to SongToolMain.Run and exits with its result.
 */
using Varnel.Tonrow.SongTool;

return SongToolMain.Run(args);
