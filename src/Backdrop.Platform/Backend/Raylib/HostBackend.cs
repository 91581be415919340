// The one place that names the backend the host runs on: the host's code uses these names, not the backend's own,
// so moving to another backend changes this file and the backend's folder only.
global using WindowBackend = Backdrop.Platform.Backend.Raylib.RaylibWindow;
global using ServicesBackend = Backdrop.Platform.Backend.Raylib.RaylibServices;
