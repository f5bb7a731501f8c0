// The palette is read by every view: imported once for the whole app.
global using static Mivra.App.Ui.Theme;
